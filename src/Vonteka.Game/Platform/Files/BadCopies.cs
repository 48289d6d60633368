namespace Vonteka.Platform;

/// <summary>Names of the copies kept aside of files that could not be read.</summary>
public static class BadCopies
{
    /// <summary>name.bad, else the first free name.N.bad: an earlier copy is never replaced.</summary>
    public static string FreePath(string path)
    {
        string candidate = path + ".bad";
        for (int n = 1; File.Exists(candidate); n++)
            candidate = $"{path}.{n}.bad";
        return candidate;
    }
}
