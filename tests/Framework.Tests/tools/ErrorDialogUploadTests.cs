using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Threading;
using Engine;
using TestKit;
using Xunit;

namespace Nemora.Tests.tools;

[Collection("Engine")]
public sealed class ErrorDialogUploadTests : IDisposable
{
    private readonly ErrorDialogRig m_Rig = new();
    private readonly HttpTestServer m_Server = HttpTestServer.Start();

    public void Dispose()
    {
        m_Rig.Dispose();
        m_Server.Dispose();
    }

    private sealed record Part(string Name, string? FileName, string? ContentType, byte[] Body);

    private ErrorDialog Showing(string path)
    {
        ErrorDialog d = m_Rig.Enable();
        d.uploadUrl = m_Server.Url(path);
        ErrorDialog.SetUserInfo("", "s3cret-pass", "", "", "", "");
        Debug.LogError("boom");
        m_Rig.Host.Step();
        return d;
    }

    private void UploadAndWait(ErrorDialog d, string path)
    {
        d.OnUpload();
        d.OnUpload();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        m_Rig.Host.Step(61);
        while (m_Server.RequestsFor(path).Count == 0 || !m_Server.RequestsFor(path)[0].Finished)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "no upload arrived: " + d.UITextUpload!.text + " " + string.Join(" / ", System.Linq.Enumerable.Select(m_Rig.Host.Log.Entries, e => e.Message)));
            m_Rig.Host.Step();
            Thread.Sleep(5);
        }
        // The answer is read on another thread: wait for the caption to change in real time, not in frames.
        clock.Restart();
        while (d.UITextUpload!.text == "截图上传" && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            m_Rig.Host.Step();
            Thread.Sleep(5);
        }
    }

    private static List<Part> Parse(HttpRequestRecord r)
    {
        string type = r.Header("Content-Type")!;
        string boundary = "--" + type[(type.IndexOf("boundary=", StringComparison.Ordinal) + 9)..].Trim('"');
        string body = Encoding.Latin1.GetString(r.Body);
        var parts = new List<Part>();
        foreach (string chunk in body.Split(boundary))
        {
            int split = chunk.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            if (split < 0)
            {
                continue;
            }
            string head = chunk[..split];
            string content = chunk[(split + 4)..^2];
            // Parameter values may come quoted or bare.
            string? Attr(string key)
            {
                int at = head.IndexOf("; " + key + "=", StringComparison.Ordinal);
                if (at < 0)
                {
                    return null;
                }
                string rest = head[(at + key.Length + 3)..];
                return rest.StartsWith('"') ? rest[1..rest.IndexOf('"', 1)] : rest.Split(';', '\r')[0];
            }
            int ct = head.IndexOf("Content-Type: ", StringComparison.OrdinalIgnoreCase);
            string? contentType = ct < 0 ? null : head[(ct + 14)..].Split("\r\n")[0];
            parts.Add(new Part(Attr("name")!, Attr("filename"), contentType, Encoding.Latin1.GetBytes(content)));
        }
        return parts;
    }

    [Fact]
    public void ASuccessfulUpload_SendsTheThreePartsInOrder_ThenReportsAndDeletesTheCopy()
    {
        long before = TimeUtil.GetCurUnixTime();
        ErrorDialog d = Showing(HttpTestServer.ECHO_PATH);
        UploadAndWait(d, HttpTestServer.ECHO_PATH);

        HttpRequestRecord request = Assert.Single(m_Server.RequestsFor(HttpTestServer.ECHO_PATH));
        List<Part> parts = Parse(request);
        Assert.Equal(new[] { "productAlias", "playerName", "file" }, parts.ConvertAll(p => p.Name));
        Part file = parts[2];
        Assert.Matches(@"^0__\d+\.png$", file.FileName);
        long ms = long.Parse(file.FileName!.Split('_')[2].Split('.')[0], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(ms, before, TimeUtil.GetCurUnixTime());
        Assert.Equal("application/octet-stream", file.ContentType);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, file.Body[..4]);

        Assert.Equal("上传成功", d.UITextUpload!.text);
        Assert.True(d.btnUpload!.Disable);
        Assert.True(m_Rig.Host.Log.Contains(LogType.Warning, "200"));
        Assert.False(File.Exists(AppConfigManager.GameCacheHomePath + file.FileName));
        Assert.DoesNotContain("s3cret-pass", Encoding.Latin1.GetString(request.Body), StringComparison.Ordinal);
        Assert.DoesNotContain(m_Rig.Host.Log.Entries, e => e.Message.Contains("s3cret-pass", StringComparison.Ordinal));
        Assert.Single(m_Server.Requests);
    }

    [Fact]
    public void AnUploadAnsweredWith500_ShowsRedFailure_KeepsTheButtonAndTheCopy()
    {
        const string PATH = "/api/fileUpload/public/upload";
        m_Server.SetFault(PATH, HttpFault.Status(500));
        ErrorDialog d = Showing(PATH);
        UploadAndWait(d, PATH);

        Assert.Equal("上传失败", d.UITextUpload!.text);
        Assert.Equal(Color.red, d.UITextUpload.color);
        Assert.False(d.btnUpload!.Disable);
        Assert.Single(Directory.GetFiles(AppConfigManager.GameCacheHomePath, "0__*.png"));
        Assert.DoesNotContain(m_Rig.Host.Log.Entries, e => e.Message.Contains("s3cret-pass", StringComparison.Ordinal));
    }
}
