namespace Breachline.Engine.Services;

/// <summary>Where the game keeps its persistent data.</summary>
public static class AppPaths
{
    public const string FolderName = "breachline";

    /// <summary>
    /// The data folder: <paramref name="overrideDir"/> (<c>--data-dir</c>) when given; else
    /// <c>$XDG_DATA_HOME/breachline</c> when XDG_DATA_HOME is an absolute path (a relative one is
    /// ignored, as the XDG rules say); else <c>$HOME/.local/share/breachline</c>. Without a usable
    /// HOME (Windows), USERPROFILE stands in for it; without either, a folder under the working directory.
    /// </summary>
    public static string ResolveDataPath(string? overrideDir, Func<string, string?> getEnv)
    {
        ArgumentNullException.ThrowIfNull(getEnv);
        if (!string.IsNullOrWhiteSpace(overrideDir)) return Path.GetFullPath(overrideDir);

        var xdg = getEnv("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) return Path.Combine(xdg, FolderName);

        foreach (var variable in new[] { "HOME", "USERPROFILE" })
        {
            var home = getEnv(variable);
            if (!string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home))
                return Path.Combine(home, ".local", "share", FolderName);
        }
        return Path.GetFullPath(FolderName + "-data");
    }

    /// <summary>The content folder shipped beside the program (Content/); the host passes it in like the data folder.</summary>
    public static string ShippedContentPath => Path.Combine(AppContext.BaseDirectory, "Content");

    /// <summary>The data folder from the process environment.</summary>
    public static string ResolveDataPath(string? overrideDir) => ResolveDataPath(overrideDir, Environment.GetEnvironmentVariable);
}
