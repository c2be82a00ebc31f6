namespace Breachline.Engine.Files;

/// <summary>How reading a data file went.</summary>
public enum DataFileState
{
    /// <summary>The file is there and was read whole.</summary>
    Ok,

    /// <summary>No file (a normal case: defaults).</summary>
    Missing,

    /// <summary>The file was read but cannot be what it should be: over its size cap, or not UTF-8 text. It may be kept aside and replaced.</summary>
    Damaged,

    /// <summary>The file could not be read at all: a folder, pipe or device in its place, no permission, an I/O error. It must not be overwritten.</summary>
    Unreadable,
}

/// <summary>The outcome of one read: the bytes (and text) when <see cref="State"/> is Ok, else what is wrong.</summary>
public readonly record struct DataFileRead(DataFileState State, string Path, byte[]? Bytes, string? Text, string? Problem)
{
    public bool Ok => State == DataFileState.Ok;
}

/// <summary>Thrown by readers that report through exceptions (the preference store's file system).</summary>
public sealed class DataFileException(DataFileState state, string message) : IOException(message)
{
    public DataFileState State { get; } = state;
}
