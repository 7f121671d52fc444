using System;
using System.IO;
using System.Text;
using Engine;
using Engine.Device;
using Engine.UI;
using EngineObject = Engine.Object;

namespace Nemora;

public static partial class CommonUtil
{
    private static readonly UTF8Encoding s_Utf8NoBom = new(false);

    // ---- Files and paths ----

    /// <summary>Writes <paramref name="data"/> as UTF-8 to <paramref name="path"/>, replacing the file only once the text is all written.</summary>
    public static void SaveToText(string path, string data) => LocalFile.WriteReplacing(path, s_Utf8NoBom.GetBytes(data ?? ""));

    /// <summary>The whole file, or null (a null path is logged; a missing file is not; a read failure is logged as an exception).</summary>
    public static byte[]? LoadLocalFileToBytes(string? filePath)
    {
        if (filePath == null)
        {
            Logger.LogError("LoadLocalFileToBytes filePath is null");
            return null;
        }
        if (!File.Exists(filePath))
        {
            return null;
        }
        try
        {
            // Read-only with read sharing, so a read-only file or one another reader holds still loads.
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            byte[] bytes = new byte[stream.Length];
            int total = 0;
            int n;
            while (total < bytes.Length && (n = stream.Read(bytes, total, bytes.Length - total)) > 0)
            {
                total += n;
            }
            return total == bytes.Length ? bytes : null;
        }
        catch (Exception e)
        {
            Logger.LogException(e);
            return null;
        }
    }

    /// <summary>Whether a file exists at the path; false for null or "".</summary>
    public static bool SystemFileIsExitss(string? filePath) => !string.IsNullOrEmpty(filePath) && File.Exists(filePath);

    /// <summary>The text before the last slash or backslash; a path without one fails the call.</summary>
    public static string GetDirectoryName(string assetPath)
    {
        int i = Math.Max(assetPath.LastIndexOf('/'), assetPath.LastIndexOf('\\'));
        return assetPath.Substring(0, i);
    }

    /// <summary>The name of the folder that holds the last piece of a slash path; a path without a slash fails the call.</summary>
    public static string GetDirectoryFolderName(string assetPath)
    {
        string[] parts = assetPath.Split('/');
        return parts[parts.Length - 2];
    }

    /// <summary>The process's current directory.</summary>
    public static string GetCurDirectory() => Directory.GetCurrentDirectory();

    // ---- Images ----

    /// <summary>Shows a PNG or JPEG file on the UI image as a new sprite over the whole picture; a file that is not an image fails the call.</summary>
    public static void LoadExternalImage(Image image, string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        Rect r = image.rectTransform.rect;
        var texture = new Texture2D(Math.Max(1, (int)r.width), Math.Max(1, (int)r.height));
        Decode(texture, bytes, path);
        image.sprite = Sprite.Create(texture, new Rect(0f, 0f, texture.width, texture.height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>A new texture of a PNG or JPEG file; a file that cannot be read or is not an image fails the call.</summary>
    public static Texture2D ReadLocalImgToTexture2D(string filePath)
    {
        byte[] bytes;
        using (var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        var texture = new Texture2D(2, 2);
        Decode(texture, bytes, filePath);
        texture.Apply();
        return texture;
    }

    /// <summary>Writes the texture as JPEG (<paramref name="isJPG"/>) or PNG to <paramref name="path"/>, replacing the file only once all is written.</summary>
    public static void LocalSaveTexture2D(Texture2D t2d, string path, bool isJPG)
    {
        byte[] bytes = Encode(t2d, isJPG);
        LocalFile.WriteReplacing(path, bytes);
    }

    /// <summary>Saves the texture into the album folder and returns the file's path; on Android the media index is told of it.</summary>
    public static string LocalAlbumSaveTexture2D(Texture2D t2d, string fileName, bool isJPG)
    {
        string dir = GetLocalAlbumDirectory();
        Directory.CreateDirectory(dir);
        byte[] bytes = Encode(t2d, isJPG);
        RuntimePlatform platform = Application.platform;
        string path = platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer ? dir + "/" + fileName : dir + fileName;
        LocalFile.WriteReplacing(path, bytes);
        if (platform == RuntimePlatform.Android)
        {
            using var player = new JavaClass(DesktopJavaClasses.PLAYER_CLASS);
            using JavaObject activity = player.GetStatic<JavaObject>("currentActivity");
            Debug.Log("scanFile:m_androidJavaObject ");
            activity.Call("scanFile", path);
        }
        return path;
    }

    /// <summary>The album folder: the device's screenshots on Android, the persistent data folder on iOS, else "myPhotos/" in the game cache.</summary>
    public static string GetLocalAlbumDirectory() => Application.platform switch
    {
        RuntimePlatform.Android => "/mnt/sdcard/DCIM/Screenshots",
        RuntimePlatform.IPhonePlayer => Application.persistentDataPath,
        _ => AppConfigManager.GameCacheHomePath + "myPhotos/",
    };

    /// <summary>Renders the cameras, in order, into one picture of <paramref name="rect"/>'s size and returns it as a texture.</summary>
    public static Texture2D CaptureByCamera(Rect rect, Camera[] cameraList, bool isMipMap, int bufferDeepth, TextureFormat texForm)
    {
        int width = (int)rect.width;
        int height = (int)rect.height;
        RenderTexture target = RenderTexture.GetTemporary(width, height, bufferDeepth);
        try
        {
            foreach (Camera camera in cameraList)
            {
                if (Missing(camera))
                {
                    continue;
                }
                if (camera.targetTexture is { } own && !own.IsDestroyed)
                {
                    Graphics.Blit(own, target);
                    continue;
                }
                camera.targetTexture = target;
                try
                {
                    camera.Render();
                }
                finally
                {
                    camera.targetTexture = null;
                }
            }
            RenderTexture.active = target;
            var texture = new Texture2D(width, height, texForm, isMipMap);
            texture.ReadPixels(rect, 0, 0, isMipMap);
            texture.Apply();
            return texture;
        }
        finally
        {
            RenderTexture.active = null;
            RenderTexture.ReleaseTemporary(target);
        }
    }

    /// <summary>The image bytes resampled to <paramref name="width"/> × <paramref name="height"/> with filter <paramref name="fmode"/>, as JPEG; bytes that are not an image fail the call.</summary>
    public static byte[] getScalePhotoToJPG(byte[] bytes, int width, int height, FilterMode fmode)
    {
        var source = new Texture2D(2, 2);
        Texture2D? scaled = null;
        try
        {
            Decode(source, bytes, "photo");
            scaled = tailor.ScaleTex(source, width, height, fmode);
            return scaled.EncodeToJPG();
        }
        finally
        {
            EngineObject.Destroy(source);
            if (scaled != null)
            {
                EngineObject.Destroy(scaled);
            }
        }
    }

    private static void Decode(Texture2D texture, byte[] bytes, string what)
    {
        if (!texture.LoadImage(bytes))
        {
            EngineObject.Destroy(texture);
            throw new InvalidDataException("Not a PNG or JPEG image: " + what);
        }
    }

    private static byte[] Encode(Texture2D t2d, bool isJPG) => isJPG ? t2d.EncodeToJPG() : t2d.EncodeToPNG();
}
