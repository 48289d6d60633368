namespace Vonteka.Tests.Support;

/// <summary>What a test needs from the machine: without it the test skips with its reason, except under CI=true, where it fails.</summary>
static class Requirement
{
    public static void SkipUnless(bool available, string reason)
    {
        if (available) return;
        Assert.False(Environment.GetEnvironmentVariable("CI") == "true", $"CI=true but {reason}");
        Skip.If(true, reason);
    }
}
