/*
 * Checks that `ResourceFolder` loads files below its root by relative path, with or without their
 * extension, and returns null for anything missing or outside. The constructor builds a temporary
 * folder tree for each test and `Dispose` deletes it.
 */
using System.Text;

namespace Zorv.Engine.Tests;

public sealed class ResourceFolderTests : IDisposable
{
    // The resource folder and, beside it, a file that no resource path may reach.
    private readonly string box = Directory.CreateTempSubdirectory("zorv-resources-").FullName;
    private readonly string root;

    public ResourceFolderTests()
    {
        root = Path.Combine(box, "root");
        Directory.CreateDirectory(Path.Combine(root, "AnimationData"));
        // Begins with the UTF-8 byte order mark, which `Text` must drop and `Bytes` must keep: 3 +
        // 13 = 16 bytes.
        File.WriteAllBytes(Path.Combine(root, "AnimationData", "heroAnimationData.txt"), [0xEF, 0xBB, 0xBF, .. "idle|0|1|true"u8]);
        File.WriteAllBytes(Path.Combine(root, "AnimationData", "heroTexture.bytes"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(root, "plain"), "exact");
        // It really exists, so a path that climbed out of the root would find it and fail the
        // test.
        File.WriteAllText(Path.Combine(box, "outside.txt"), "secret");
    }

    /// <summary>
    /// Deletes the outer folder, which takes the root and the file beside it along.
    /// </summary>
    public void Dispose() => Directory.Delete(box, recursive: true);

    [Fact]
    public void Resource_is_found_with_or_without_its_extension_as_text_and_bytes()
    {
        var folder = new ResourceFolder(root);

        Assert.Equal("idle|0|1|true", folder.Load("AnimationData/heroAnimationData")!.Text);
        Assert.Equal(16, folder.Load("AnimationData/heroAnimationData.txt")!.Bytes.Length);
        Assert.Equal([1, 2, 3], folder.Load("AnimationData/heroTexture")!.Bytes);
        Assert.Equal("exact", folder.Load("plain")!.Text);
    }

    [Theory]
    [InlineData("AnimationData/nobody")]
    [InlineData("")]
    [InlineData("../outside")]
    [InlineData("AnimationData/../../outside.txt")]
    [InlineData("/etc/hostname")]
    [InlineData("AnimationData/hero\0AnimationData")]
    public void Missing_resource_or_a_path_out_of_the_folder_finds_nothing(string path)
    {
        // Each path must give null and not an exception, even the empty one and the one holding a
        // null character.
        Assert.Null(new ResourceFolder(root).Load(path));
    }

    [Fact]
    public void Text_made_in_memory_round_trips()
    {
        var resource = TextResource.FromText("t", "a:0:(0,0,0)");

        Assert.Equal("a:0:(0,0,0)", resource.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("a:0:(0,0,0)"), resource.Bytes);
    }
}
