using Zorv.Service.Methods;

namespace Zorv.Service.Families;

/// <summary>The service side of the client's remaining families, added to the method table in one call.</summary>
internal static class FamilyMethods
{
    public static void Add(MethodTable methods)
    {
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
}
