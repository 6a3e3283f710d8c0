namespace Zorv.Service.CommandLine;

/// <summary>The token file of "--tokens", read with errors that name the option and never a token.</summary>
internal static class TokenFile
{
    public static TokenTable Load(string path)
    {
        try
        {
            return TokenTable.Load(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw new OptionException("--tokens: cannot read " + path + ": " + e.Message);
        }
        catch (FormatException e)
        {
            throw new OptionException("--tokens: " + path + ": " + e.Message);
        }
    }
}
