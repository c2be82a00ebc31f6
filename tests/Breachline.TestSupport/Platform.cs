namespace Breachline.TestSupport;

/// <summary>A test of behaviour only Unix-like systems have (paths, processes): reported as skipped elsewhere.</summary>
public sealed class UnixFactAttribute : FactAttribute
{
    public UnixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix-only behaviour";
    }
}

/// <summary>A table of cases only Unix-like systems have: reported as skipped elsewhere.</summary>
public sealed class UnixTheoryAttribute : TheoryAttribute
{
    public UnixTheoryAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "Unix-only behaviour";
    }
}
