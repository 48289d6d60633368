using System.Diagnostics;
using System.Text.Json;
using Vonteka.Platform;

namespace Vonteka.Tests.Support;

/// <summary>The built program (vonteka.dll beside the tests) run as a process of its own.</summary>
sealed class ProgramProcess : IDisposable
{
    readonly Process process;
    readonly Task<string> stdout, stderr;

    static string Built => Path.Combine(AppContext.BaseDirectory, "vonteka.dll");

    /// <param name="user">Another account to run under (the tests must run as root for that), or null.</param>
    ProgramProcess(string program, IEnumerable<string> args, IDictionary<string, string?>? environment, string? workingDirectory, string? user = null)
    {
        var start = new ProcessStartInfo(user == null ? "dotnet" : "runuser") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        if (workingDirectory != null) start.WorkingDirectory = workingDirectory;
        if (user != null)
            foreach (var a in new[] { "-u", user, "--", "dotnet" }) start.ArgumentList.Add(a);
        start.ArgumentList.Add(program);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (name, value) in environment) start.Environment[name] = value;
        process = Process.Start(start)!;
        Started = DateTime.UtcNow;
        stdout = process.StandardOutput.ReadToEndAsync();
        stderr = process.StandardError.ReadToEndAsync();
    }

    public DateTime Started { get; }
    public DateTime Ended { get; private set; }

    public static ProgramProcess Start(IEnumerable<string> args, IDictionary<string, string?>? environment = null, string? workingDirectory = null) =>
        new(Built, args, environment, workingDirectory);

    /// <summary>Runs the program to its end (at most two minutes); its exit code and what it wrote.</summary>
    public static (int exit, string stdout, string stderr) Run(IEnumerable<string> args, IDictionary<string, string?>? environment = null, string? workingDirectory = null,
        string? user = null)
    {
        using var program = new ProgramProcess(Built, args, environment, workingDirectory, user);
        return program.Wait(TimeSpan.FromMinutes(2));
    }

    /// <summary>Runs a copy of the program (its vonteka.dll at <paramref name="program"/>) to its end.</summary>
    public static (int exit, string stdout, string stderr) RunFile(string program, IEnumerable<string> args)
    {
        using var process = new ProgramProcess(program, args, null, null);
        return process.Wait(TimeSpan.FromMinutes(2));
    }

    public (int exit, string stdout, string stderr) Wait(TimeSpan limit)
    {
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the program did not end within {limit.TotalSeconds} s:\n{stderr.Result}");
        }
        Ended = DateTime.UtcNow;
        return (process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Asks the program to end with SIGTERM, as a session ending or a task manager does.</summary>
    public void Terminate()
    {
        if (!process.HasExited) Assert.Equal(0, kill(process.Id, SigTerm));
    }

    const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    /// <summary>Ends the program at once with SIGKILL: no handler of its own runs.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill();
        process.WaitForExit();
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}

/// <summary>The stored record inside a preferences.json, read through all its layers without the game's own reader.</summary>
static class StoredRecord
{
    public const string DataKey = "com.korvestin.vonteka";

    /// <summary>The members of the "settingData" JSON in preferences.json; throws when any layer does not decode.</summary>
    public static Dictionary<string, string> Read(string preferencesFile)
    {
        using var file = JsonDocument.Parse(File.ReadAllText(preferencesFile));
        string base64 = file.RootElement.GetProperty(DataKey).GetString()!;
        string json = NrbfStringDictionary.Decode(Convert.FromBase64String(base64))["settingData"];
        using var record = JsonDocument.Parse(json);
        return record.RootElement.EnumerateObject().ToDictionary(m => m.Name, m => m.Value.GetString()!);
    }

    /// <summary>A preferences.json text whose entry holds <paramref name="settingDataJson"/>, beside <paramref name="otherKeys"/> (raw JSON members).</summary>
    public static string FileText(string settingDataJson, string otherKeys = "") =>
        "{" + otherKeys + $"\"{DataKey}\": \"{Convert.ToBase64String(NrbfStringDictionary.Encode(new Dictionary<string, string> { ["settingData"] = settingDataJson }))}\"}}";
}
