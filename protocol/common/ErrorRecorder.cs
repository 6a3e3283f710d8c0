namespace com.zorv.common;

/// <summary>
/// Where problems that have no caller are reported. The application supplies the implementation;
/// a component without one reports nothing.
/// </summary>
public interface ErrorRecorder
{
    void RecordError(Exception e);

    void RecordError(string message);

    void RecordError(string message, Exception e);
}
