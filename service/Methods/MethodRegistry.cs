namespace Zorv.Service.Methods;

/// <summary>The one place where every family of methods is added to the table.</summary>
internal static class MethodRegistry
{
    public static void AddAll(MethodTable methods)
    {
        SessionMethods.Add(methods);
        DataMethods.Add(methods);
        SendMethods.Add(methods);
        HistoryMethods.Add(methods);
        FileMethods.AddGate(methods);
        UnreadMethods.Add(methods);
        MessageMethods.Add(methods);
        LanguageMethods.Add(methods);
        CheckMethods.Add(methods);
        FriendMethods.Add(methods);
        GroupMethods.Add(methods);
        RoomMethods.Add(methods);
        ProfileMethods.Add(methods);
        PushOptionMethods.Add(methods);
    }

    /// <summary>The file gate's own methods.</summary>
    public static void AddFileGate(MethodTable methods)
    {
        FileMethods.AddFileGate(methods);
    }
}
