using System;
using System.IO;

namespace ClientConfigTool;

/// <summary>Command line: ccpack &lt;cc.json&gt; &lt;cc.pkg&gt; &lt;product-code&gt; &lt;project-id&gt;.</summary>
public static class Program
{
    private const string USAGE = """
        usage: ccpack <cc.json> <cc.pkg> <product-code> <project-id>
          scrambles the plain configuration with the key of the product and the SDK's project id
          and writes the archive the client downloads
        """;

    public static int Main(string[] args)
    {
        if (args.Length != 4)
        {
            Console.Error.WriteLine(USAGE);
            return 2;
        }
        try
        {
            string json = File.ReadAllText(args[0]);
            File.WriteAllBytes(args[1], ClientConfigPackage.Pack(json, args[2], args[3]));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("ccpack: " + e.Message);
            return 1;
        }
    }
}
