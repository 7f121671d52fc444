using System;
using Engine.Scripting;
using Engine.Scripting.Modules;
using Xunit;

namespace Engine.Tests.Scripting.Modules;

public class NativeModulesTests
{
    [Fact]
    public void RegisterAllMakesEveryModuleRequirable()
    {
        Assert.Equal(
            new[] { "pb", "pb.buffer", "pb.conv", "pb.slice", "zlib", "lz4", "rapidjson", "pack", "struct", "timeouts", "timeout" },
            NativeModules.Names);
        using var env = new LuaEnv();
        NativeModules.RegisterAll(env);
        foreach (string name in NativeModules.Names)
        {
            Assert.Equal("table", env.DoString($"return type(require('{name}'))")[0]);
        }
    }

    [Fact]
    public void ReopeningAModuleGivesTheSameTable()
    {
        using var env = new LuaEnv();
        NativeModules.RegisterAll(env);
        object? same = env.DoString("local a = require('zlib') package.loaded.zlib = nil return a == require('zlib')")[0];
        Assert.Equal(true, same);
    }

    [Fact]
    public void UnknownNamesAreNotRegistered()
    {
        using var env = new LuaEnv();
        Assert.False(NativeModules.Register(env, "nope"));
        Assert.Throws<ArgumentNullException>(() => NativeModules.RegisterAll(null!));
    }

    [Theory]
    [InlineData("require('zlib').decompress('garbage')", "zlib.decompress: invalid compressed data")]
    [InlineData("require('lz4').compress()", "bad argument #1 to 'lz4.compress' (string expected, got no value)")]
    [InlineData("require('rapidjson').encode({ f = print })", "rapidjson.encode: cannot encode a function value")]
    [InlineData("require('struct').pack('i', {})", "bad argument #2 to 'struct.pack' (number expected, got table)")]
    [InlineData("require('pb').encode('no.Type', {})", "pb.encode: type 'no.Type' does not exist")]
    [InlineData("require('timeouts').new():add(5, 1)", "bad argument #1 to 'timeouts:add' (timeout expected, got number)")]
    public void BadCallsRaiseScriptErrorsAtTheCallSite(string chunk, string message)
    {
        using var env = new LuaEnv();
        NativeModules.RegisterAll(env);
        var e = Assert.Throws<LuaException>(() => env.DoString(chunk, "=caller"));
        Assert.StartsWith("caller:1: " + message, e.Message);
        Assert.Equal(0, LuaStack.GetTop(env.State));
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
    }

    [Fact]
    public void BoxedObjectsAreReleasedByTheCollector()
    {
        using var env = new LuaEnv();
        NativeModules.RegisterAll(env);
        // Thousands of streams and buffers: their handles and native compressor state go with the garbage.
        env.DoString(@"
            local zlib, buffer = require('zlib'), require('pb.buffer')
            for i = 1, 3000 do
                local s = zlib.deflate()
                s('data', 'finish')
                buffer.new('x')
            end
            collectgarbage()
            collectgarbage()");
        long before = env.GetTotalMemory();
        env.DoString("for i = 1, 3000 do require('zlib').inflate() end collectgarbage() collectgarbage()");
        Assert.True(env.GetTotalMemory() < before + 256 * 1024, "VM memory grew with collected streams");
    }
}
