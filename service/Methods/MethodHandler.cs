using com.zorv.proto;
using Zorv.Service.Sessions;
using Zorv.Service.State;

namespace Zorv.Service.Methods;

/// <summary>Handles one quest; returns its answer, or none to answer later (or never) through the session.</summary>
public delegate Answer? MethodHandler(MethodCall call);

/// <summary>One quest being handled: where it came from and what the handler may touch.</summary>
public readonly struct MethodCall
{
    internal MethodCall(LocalService service, ServiceSession session, Quest quest)
    {
        Service = service;
        Session = session;
        Quest = quest;
    }

    public LocalService Service { get; }

    public ServiceSession Session { get; }

    public Quest Quest { get; }

    public ServiceState State => Service.State;

    /// <summary>The user of the session; a session that is no longer logged in raises <see cref="NotLoggedInException"/>,
    /// which the service answers with its unauthorized code.</summary>
    public UserKey User => Session.LoggedInAs ?? throw new NotLoggedInException();

    /// <summary>An empty normal answer.</summary>
    public Answer Ok() => new(Quest);

    /// <summary>A normal answer with one key.</summary>
    public Answer Ok(string key, object? value)
    {
        var answer = new Answer(Quest);
        answer.Param(key, value);
        return answer;
    }

    /// <summary>An error answer with "code" and "ex".</summary>
    public Answer Error(int code, string ex)
    {
        var answer = new Answer(Quest);
        answer.FillErrorInfo(code, ex);
        return answer;
    }
}

/// <summary>The session lost its login while one of its quests was being handled.</summary>
public sealed class NotLoggedInException() : Exception("Not logged in.");
