namespace Engine.Scripting.Modules;

/// <summary>The container around deflate data, chosen by the window-bits argument.</summary>
internal enum ZFormat
{
    Zlib,
    Gzip,
    Raw,
    Auto,
}
