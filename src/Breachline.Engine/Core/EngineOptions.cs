namespace Breachline.Engine.Core;

/// <summary>How an engine is set up; the command line fills it, tests take the defaults.</summary>
public sealed class EngineOptions
{
    public int Seed { get; set; }

    /// <summary>The preference store to use; a fresh in-memory store when null.</summary>
    public PreferenceStore? Prefs { get; set; }

    /// <summary>The persistent data folder; null means nothing is written to disk.</summary>
    public string? DataPath { get; set; }

    /// <summary>The folder of shipped content (tables, texts, fonts, sounds); the one beside the program when null.</summary>
    public string? ContentPath { get; set; }

    /// <summary>The build settings read at start; read from the content and data folders on first use when null.</summary>
    public BuildSettings? Build { get; set; }

    /// <summary>Treat the network as unreachable.</summary>
    public bool Offline { get; set; } = true;

    /// <summary>Where remote settings are fetched from; none when null or empty. The build settings' address when null and <see cref="Build"/> is given.</summary>
    public string? RemoteSettingsUrl { get; set; }

    /// <summary>What opens addresses; the system's opener when null (tests pass a fake).</summary>
    public IUrlOpener? UrlOpener { get; set; }
}
