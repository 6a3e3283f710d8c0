using com.zorv.proto;

namespace Zorv.Service.Methods;

/// <summary>"dataget", "dataset", "datadel": the logged-in user's own key-value data.</summary>
internal static class DataMethods
{
    public static void Add(MethodTable methods)
    {
        methods.Add("dataget", DataGet);
        methods.Add("dataset", DataSet);
        methods.Add("datadel", DataDelete);
    }

    // Request: "key" text. Answer: "val" text, left out when the key holds nothing.
    private static Answer? DataGet(MethodCall call)
    {
        string key = Key(call);
        string? value = call.State.DataGet(call.User, key);
        return value == null ? call.Ok() : call.Ok("val", value);
    }

    // Request: "key" text, "val" text.
    private static Answer? DataSet(MethodCall call)
    {
        string key = Key(call);
        call.State.DataSet(call.User, key, call.Quest.WantString("val"));
        return call.Ok();
    }

    // Request: "key" text.
    private static Answer? DataDelete(MethodCall call)
    {
        call.State.DataDelete(call.User, Key(call));
        return call.Ok();
    }

    private static string Key(MethodCall call) =>
        call.Quest.WantString("key") is { Length: > 0 } key ? key : throw new ArgumentException("Empty key.");
}
