/*
 * Plays a generated test clip in a loop and logs the player's events from Lua. Build sets up the
 * player and its path, has MakeClip provide the file, and only then runs the script, which starts
 * playback. MakeClip blocks until ffmpeg ends; if it fails, the error is printed and the scene
 * carries on.
 */
using System;
using System.Diagnostics;
using System.IO;
using Engine;
using Engine.Media;
using Engine.Scripting;
using Engine.UI;

namespace Nemora.Client;

/// <summary>
/// The video test scene (<c>--scene video</c>): a panel plays a 5 s test clip from the persistent data folder through
/// the media player panel and plays it again at its end; a script logs the player's events. The clip is made with the
/// decoder's own test source the first time.
/// </summary>
internal static class VideoScene
{
    /// <summary>
    /// Relative to the persistent data folder; the panel gets this same relative path.
    /// </summary>
    public const string CLIP = "videos/scene_demo.mp4";

    /// <summary>
    /// Finds the panel by its object name, so Build must keep "Video". The delegate is set before
    /// Play so that the first events are logged too.
    /// </summary>
    private const string SCRIPT = @"
local panel = Engine.GameObject.Find('Video'):GetComponent(Nemora.UIMediaPlayer)
panel.OnMedioPlayerEventDelegate = function(t, e) Nemora.Logger.Log('[video.lua] event ' .. t .. ' error ' .. e) end
panel:Play(panel.path)
";

    private static readonly Color s_Back = new(0.08f, 0.08f, 0.1f, 1f);

    public static void Build()
    {
        SceneParts.MainCamera(s_Back);

        var canvasObject = new GameObject("UIRootCanvas", typeof(RectTransform));
        canvasObject.AddComponent<Canvas>();
        var videoObject = new GameObject("Video", typeof(RectTransform));
        var rt = (RectTransform)videoObject.transform;
        rt.SetParent(canvasObject.transform, false);
        // The clip's own frame size, so the picture is not stretched.
        rt.sizeDelta = new Vector2(640, 360);
        videoObject.AddComponent<RawImage>();
        UIMediaPlayer panel = videoObject.AddComponent<UIMediaPlayer>();
        panel.mediaPlayer = videoObject.AddComponent<VideoPlayer>();
        panel.location = 4;
        panel.path = CLIP;
        panel.endAction = UIMediaPlayer.EndAction.Repeat;
        MakeClip(Path.Combine(Application.persistentDataPath, CLIP));

        ClientScripts.Start().DoString(SCRIPT, "video.lua");
        Console.WriteLine("video scene: a 5 s test clip plays in a loop; its events are logged");
    }

    private static void MakeClip(string file)
    {
        // An existing clip is kept, so changed ffmpeg arguments take effect only once the file is
        // deleted.
        if (File.Exists(file))
        {
            return;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Redirecting the error stream requires UseShellExecute to be false.
        var start = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (string a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc2=s=640x360:r=25:d=5", "-c:v", "libx264", "-pix_fmt", "yuv420p", file })
        {
            // Added one by one, so a path with spaces stays a single argument.
            start.ArgumentList.Add(a);
        }
        try
        {
            using Process p = Process.Start(start)!;
            // Read before waiting: if the pipe filled up, ffmpeg would block and WaitForExit would
            // not return.
            string error = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                Console.Error.WriteLine("video scene: the test clip could not be made: " + error.Trim());
            }
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Raised when the program cannot be started, for instance because it is not on the
            // path.
            Console.Error.WriteLine("video scene: ffmpeg is not installed: " + e.Message);
        }
    }
}
