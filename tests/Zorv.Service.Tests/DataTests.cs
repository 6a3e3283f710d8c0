/*
 * Checks the dataset, dataget and datadel quests, which keep values by key for each logged-in
 * user. The tests log clients in through the ServiceFixture and judge the service by its answers
 * alone: a missing value is a normal answer without "val", while a bad request or a missing login
 * gives an error code.
 */
namespace Zorv.Service.Tests;

public sealed class DataTests : IDisposable
{
    private readonly ServiceFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Values_are_kept_per_user_until_deleted()
    {
        var (one, _) = fixture.Login(1);
        var (two, _) = fixture.Login(2);
        using (one)
        using (two)
        {
            Assert.False(one.Call("dataget", ("key", "score")).Payload.ContainsKey("val"));
            Assert.False(one.Call("dataset", ("key", "score"), ("val", "42")).IsException);
            Assert.Equal("42", one.Call("dataget", ("key", "score")).WantString("val"));
            // User 2 asks for the key that user 1 has just set and must find nothing.
            Assert.False(two.Call("dataget", ("key", "score")).Payload.ContainsKey("val"));

            Assert.False(one.Call("dataset", ("key", "score"), ("val", "43")).IsException);
            Assert.Equal("43", one.Call("dataget", ("key", "score")).WantString("val"));
            Assert.False(one.Call("datadel", ("key", "score")).IsException);
            Assert.False(one.Call("dataget", ("key", "score")).Payload.ContainsKey("val"));
            // Deleting a key that is already gone succeeds, so a client may repeat a delete.
            Assert.False(one.Call("datadel", ("key", "score")).IsException);
        }
    }

    /// <summary>
    /// The rows cover a key that is absent, null, empty, bytes or a list, and a value that is
    /// absent or a map.
    /// </summary>
    public static TheoryData<string, (string, object?)[]> BadRequests => new()
    {
        { "dataget", [] },
        { "dataget", [("key", null)] },
        { "dataget", [("key", "")] },
        { "dataget", [("key", new byte[] { 1 })] },
        { "dataset", [("key", "k")] },
        { "dataset", [("key", "k"), ("val", new Dictionary<object, object?>())] },
        { "datadel", [("key", new List<object?> { 1L })] },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public void Requests_without_a_usable_key_or_value_are_invalid_parameters(string method, (string, object?)[] keys)
    {
        // The login comes first, because without it the answer would be UNAUTHORIZED and the
        // parameters would go untested.
        var (client, _) = fixture.Login(1);
        using (client)
        {
            var answer = client.Call(method, keys);
            Assert.True(answer.IsException);
            Assert.Equal(ServiceErrors.INVALID_PARAMETER, answer.ErrorCode());
        }
    }

    [Fact]
    public void Data_needs_a_login()
    {
        using var client = fixture.Connect();
        Assert.Equal(ServiceErrors.UNAUTHORIZED, client.Call("dataget", ("key", "k")).ErrorCode());
    }
}
