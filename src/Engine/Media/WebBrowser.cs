using System;
using System.IO;
using System.Threading;
using System.Threading.Tasks;
using PuppeteerSharp;

namespace Engine.Media;

/// <summary>
/// The one browser process of a host, started at the first page load and closed with the host. It is the system's
/// chromium, never a downloaded one, with every background connection switched off, so it reaches only the pages it
/// is given.
/// </summary>
internal sealed class WebBrowser : IDisposable
{
    private static readonly string[] s_Flags =
    {
        "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
        "--disable-component-update", "--disable-sync", "--disable-default-apps", "--disable-extensions",
        "--metrics-recording-only", "--no-default-browser-check", "--mute-audio",
    };

    private readonly object m_Lock = new();
    private readonly string m_Profile = Path.Combine(Path.GetTempPath(), "nemora-browser-" + Guid.NewGuid().ToString("N"));
    private Task<IBrowser?>? m_Launch;
    private string m_Error = string.Empty;
    private bool m_Disposed;

    /// <summary>Why the browser is not there (empty while it is or may still be).</summary>
    public string Error
    {
        get
        {
            lock (m_Lock)
            {
                return m_Error;
            }
        }
    }

    /// <summary>The browser, started on first use; null when it cannot start.</summary>
    public Task<IBrowser?> Get(string executable)
    {
        lock (m_Lock)
        {
            ObjectDisposedException.ThrowIf(m_Disposed, this);
            return m_Launch ??= Task.Run(() => Launch(executable));
        }
    }

    /// <summary>The browser's executable: a set path, or "chromium" (or "chromium-browser") on PATH.</summary>
    public static string? Find(string setting)
    {
        if (!string.IsNullOrEmpty(setting))
        {
            return File.Exists(setting) ? setting : null;
        }
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            foreach (string name in new[] { "chromium", "chromium-browser" })
            {
                string candidate = Path.Combine(dir, name);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }
        return null;
    }

    public void Dispose()
    {
        Task<IBrowser?>? launch;
        lock (m_Lock)
        {
            if (m_Disposed)
            {
                return;
            }
            m_Disposed = true;
            launch = m_Launch;
        }
        if (launch is not null)
        {
            try
            {
                if (launch.Wait(TimeSpan.FromSeconds(60)) && launch.Result is { } browser)
                {
                    Close(browser);
                }
            }
            catch (AggregateException)
            {
            }
        }
        try
        {
            Directory.Delete(m_Profile, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    // A browser that does not close in time is killed with its children.
    private static void Close(IBrowser browser)
    {
        System.Diagnostics.Process? process = browser.Process;
        try
        {
            if (!browser.CloseAsync().Wait(TimeSpan.FromSeconds(10)))
            {
                process?.Kill(true);
            }
        }
        catch (Exception e) when (e is AggregateException or InvalidOperationException)
        {
            try
            {
                process?.Kill(true);
            }
            catch (InvalidOperationException)
            {
            }
        }
        process?.WaitForExit(10000);
        browser.Dispose();
    }

    private async Task<IBrowser?> Launch(string executable)
    {
        string? path = Find(executable);
        if (path is null)
        {
            SetError("the browser is not installed (install Debian's chromium, or set the browser path)");
            return null;
        }
        string[] args = Environment.IsPrivilegedProcess ? [.. s_Flags, "--no-sandbox"] : s_Flags;
        try
        {
            return await Puppeteer.LaunchAsync(new LaunchOptions
            {
                ExecutablePath = path,
                Browser = SupportedBrowser.Chromium,
                Headless = true,
                Args = args,
                UserDataDir = m_Profile,
                Timeout = 60000,
            }).ConfigureAwait(false);
        }
        catch (Exception e) when (e is ProcessException or PuppeteerException or IOException or TimeoutException)
        {
            SetError("the browser did not start: " + e.Message);
            return null;
        }
    }

    private void SetError(string error)
    {
        lock (m_Lock)
        {
            m_Error = error;
        }
    }
}
