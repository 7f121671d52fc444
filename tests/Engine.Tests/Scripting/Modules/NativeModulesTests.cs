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
    [InlineData("require('zlib').compress({})", "bad argument #1 to 'zlib.compress' (string expected, got table)")]
    [InlineData("require('lz4').compress()", "bad argument #1 to 'lz4.compress' (string expected, got no value)")]
    [InlineData("require('rapidjson').encode({ f = print })", "rapidjson.encode: cannot encode a function value")]
    [InlineData("require('struct').pack('i', {})", "bad argument #2 to 'struct.pack' (number expected, got table)")]
    [InlineData("require('pb').encode('no.Type', {})", "bad argument #1 to 'pb.encode' (type 'no.Type' does not exists)")]
    [InlineData("require('timeouts').new():add(5, 1)", "bad argument #1 to 'timeouts:add' (timeout expected, got number)")]
    [InlineData("require('zlib').max_output(-1)", "bad argument #1 to 'zlib.max_output' (value out of range")]
    public void BadCallsRaiseScriptErrorsAtTheCallSite(string chunk, string message)
    {
        using var env = new LuaEnv();
        NativeModules.RegisterAll(env);
        var e = Assert.Throws<LuaException>(() => env.DoString(chunk, "=caller"));
        Assert.StartsWith("caller:1: " + message, e.Message);
        Assert.Equal(0, LuaStack.GetTop(env.State));
        Assert.Equal(3L, env.DoString("return 1 + 2")[0]);
    }

    // Scripts match these texts from their start, as the libraries raise them without a position.
    [Theory]
    [InlineData("require('zlib').decompress('garbage')", "InvalidInput: invalid compressed data")]
    [InlineData("local s = require('zlib').deflate() s('a', 'finish') s('b')", "IllegalState: calling a deflate stream that is already finished")]
    [InlineData("local s = require('zlib').inflate() s(require('zlib').compress('a')) s('b')", "IllegalState: calling an inflate stream after its end (eof)")]
    public void LibraryErrorsCarryTheLibrarysOwnText(string chunk, string message)
    {
        using var env = new LuaEnv();
        NativeModules.RegisterAll(env);
        var e = Assert.Throws<LuaException>(() => env.DoString(chunk, "=caller"));
        Assert.StartsWith(message, e.Message);
        Assert.Equal(0, LuaStack.GetTop(env.State));
    }

    public static TheoryData<string, string, string> Bombs => new()
    {
        // A gibibyte from a megabyte or so: the call fails at the budget, having allocated about the budget.
        { "zbomb(1024)", "require('zlib').decompress(bomb, -15)", "zlib.decompress: output over the budget of 67108864 bytes" },
        { "zbomb(1024)", "require('zlib').inflate(-15)(bomb)", "inflate stream: output over the budget of 67108864 bytes" },
        { "lbomb(256)", "require('lz4').decompress(bomb)", "lz4.decompress: output over the budget of 67108864 bytes" },
    };

    [Theory]
    [MemberData(nameof(Bombs))]
    public void DataThatInflatesPastTheBudgetFailsHavingAllocatedAboutTheBudget(string bomb, string call, string message)
    {
        using var env = new LuaEnv();
        NativeModules.RegisterAll(env);
        env.DoString(TestKit.HostileFiles.LUA_BOMBS + " bomb = " + bomb);

        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<LuaException>(() => env.DoString("return " + call, "=caller"));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains(message, e.Message);
        // The buffer's doublings up to the budget (and one block beyond it for lz4), never the gibibyte.
        Assert.True(allocated < 4L * OutputBudget.DEFAULT_BYTES, $"{call}: {allocated} bytes allocated");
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
