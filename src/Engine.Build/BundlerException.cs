using System;

namespace Engine.Assets.Build;

/// <summary>A build failed on bad input; <see cref="FilePath"/> names the offending file.</summary>
public sealed class BundlerException : Exception
{
    public BundlerException(string filePath, string message)
        : base($"{filePath}: {message}")
    {
        FilePath = filePath;
    }

    public BundlerException(string filePath, string message, Exception inner)
        : base($"{filePath}: {message}", inner)
    {
        FilePath = filePath;
    }

    /// <summary>The file the error is about.</summary>
    public string FilePath { get; }
}
