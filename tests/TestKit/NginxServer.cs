using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Net.Sockets;

namespace TestKit;

/// <summary>
/// Debian's nginx serving a folder on 127.0.0.1 at a free port, started as "nginx -p DIR -c DIR/nginx.conf -g
/// 'daemon off;'" with a generated configuration (one process, no daemon) and stopped by its process id.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private const string BINARY = "/usr/sbin/nginx";

    private readonly Process m_Process;
    private readonly string m_Prefix;

    private NginxServer(Process process, string prefix, int port)
    {
        m_Process = process;
        m_Prefix = prefix;
        Port = port;
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The access log's lines so far ("$request $status $bytes_sent $http_range").</summary>
    public string[] AccessLog => File.Exists(Path.Combine(m_Prefix, "access.log")) ? File.ReadAllLines(Path.Combine(m_Prefix, "access.log")) : Array.Empty<string>();

    /// <summary>Serves <paramref name="root"/>; <paramref name="limitRate"/> (for example "4m") throttles each connection.</summary>
    public static NginxServer Start(string root, string? limitRate = null)
    {
        if (!File.Exists(BINARY))
        {
            throw new InvalidOperationException("nginx is not installed at " + BINARY + ": the Debian package nginx is needed (./nemora and .ci/run install it)");
        }
        // The free port is found before nginx binds it, and another process (a test run beside this one) may take it
        // in between: then nginx stops at once, and it is started again on another port.
        for (int attempt = 1; ; attempt++)
        {
            NginxServer? server = TryStart(root, limitRate, out string failure, out bool portTaken);
            if (server != null)
            {
                return server;
            }
            if (!portTaken || attempt == 5)
            {
                throw new InvalidOperationException(failure);
            }
        }
    }

    private static NginxServer? TryStart(string root, string? limitRate, out string failure, out bool portTaken)
    {
        failure = string.Empty;
        portTaken = false;
        string prefix = Path.Combine(Path.GetTempPath(), "nemora-nginx", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(prefix);
        int port = LoopbackPorts.FindClosedPort();
        string conf = $$"""
            master_process off;
            worker_processes 1;
            error_log {{prefix}}/error.log warn;
            pid {{prefix}}/nginx.pid;
            events { worker_connections 512; }
            http {
                log_format ranges '$request $status $bytes_sent "$http_range"';
                access_log {{prefix}}/access.log ranges;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                sendfile on;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{Path.GetFullPath(root)}};
                    {{(limitRate != null ? "limit_rate " + limitRate + ";" : string.Empty)}}
                    location / { }
                }
            }
            """;
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), conf);
        var start = new ProcessStartInfo(BINARY) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string arg in new[] { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf"), "-g", "daemon off;" })
        {
            start.ArgumentList.Add(arg);
        }
        Process process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
        var server = new NginxServer(process, prefix, port);
        var clock = Stopwatch.StartNew();
        // nginx writes its pid file once it has bound its port: until then an answer on the port may be another's.
        string pidFile = Path.Combine(prefix, "nginx.pid");
        while (!(File.Exists(pidFile) && server.Accepts()))
        {
            if (process.HasExited || clock.Elapsed.TotalSeconds > 30)
            {
                bool exited = process.HasExited;
                string errors = exited ? process.StandardError.ReadToEnd() : string.Empty;
                string log = File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : string.Empty;
                server.Dispose();
                failure = "nginx did not come up on port " + port.ToString(CultureInfo.InvariantCulture) + ": " + errors + log;
                portTaken = exited && failure.Contains("Address already in use", StringComparison.Ordinal);
                return null;
            }
            System.Threading.Thread.Sleep(20);
        }
        return server;
    }

    private bool Accepts()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        try
        {
            if (!m_Process.HasExited)
            {
                m_Process.Kill();
                m_Process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        m_Process.Dispose();
        try
        {
            Directory.Delete(m_Prefix, true);
        }
        catch (IOException)
        {
        }
    }
}
