using System;
using System.IO;

namespace Engine.Scripting.Modules;

/// <summary>pb.io: whole-file binary reads and writes, and binary standard input and output.</summary>
internal static class PbIo
{
    private static int Failure(IntPtr L, string message)
    {
        LuaApi.lua_pushnil(L);
        LuaStack.PushString(L, message);
        return 2;
    }

    public static int Read(IntPtr L)
    {
        string? path = Args.OptString(L, 1, "pb.io.read", null);
        try
        {
            if (path == null)
            {
                using Stream input = Console.OpenStandardInput();
                using var copy = new MemoryStream();
                input.CopyTo(copy);
                LuaStack.PushBytes(L, copy.GetBuffer().AsSpan(0, (int)copy.Length));
                return 1;
            }
            LuaStack.PushBytes(L, File.ReadAllBytes(path));
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Failure(L, $"{path ?? "stdin"}: {e.Message}");
        }
    }

    private static void WriteAll(IntPtr L, int first, Stream output, string function)
    {
        int top = LuaApi.lua_gettop(L);
        for (int i = first; i <= top; i++)
        {
            output.Write(PbData.Of(L, i, function));
        }
    }

    public static int Write(IntPtr L)
    {
        try
        {
            using Stream output = Console.OpenStandardOutput();
            WriteAll(L, 1, output, "pb.io.write");
        }
        catch (IOException e)
        {
            return Failure(L, "stdout: " + e.Message);
        }
        LuaApi.lua_pushboolean(L, 1);
        return 1;
    }

    public static int Dump(IntPtr L)
    {
        const string FN = "pb.io.dump";
        string path = Args.String(L, 1, FN);
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            WriteAll(L, 2, file, FN);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Failure(L, $"{path}: {e.Message}");
        }
        LuaApi.lua_pushboolean(L, 1);
        return 1;
    }
}
