using System;

namespace Nemora.Client;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine(Engine.EngineInfo.NAME);
        return 0;
    }
}
