using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Engine;
using Engine.Net;
using Engine.UI;

namespace Nemora;

/// <summary>
/// The on-screen error dialog. Once scripts enable it, every error, assertion and exception of the log is queued with
/// the Lua stack of that moment and shown one at a time beside the identity scripts gave it; a button uploads a
/// screenshot. The queue, the subscription and the identity belong to the host, so they outlive a dialog object.
/// </summary>
public sealed class ErrorDialog : GameBehaviour
{
    /// <summary>The built-in template the dialog is made from.</summary>
    public const string RESOURCE = "error_dialog";

    /// <summary>Entries kept waiting at most; more are counted as dropped.</summary>
    public const int MAX_QUEUED = 1000;

    /// <summary>How long an upload may take, in seconds.</summary>
    public const int UPLOAD_TIMEOUT = 60;

    /// <summary>The upload address used when the template sets none.</summary>
    public const string DEFAULT_UPLOAD_URL = "https://files.nemora.example/api/fileUpload/public/upload";

    private const string LUA_STACK_HEADER = "\n\n------Lua Stack------\n\n";
    private const string TRACEBACK_CHUNK = "return debug.traceback()";
    private const string CAPTURE_FILE = "ErrorDialog.png";
    private const string LOG_PREFIX = "[ErrorDialog] ";

    public UIText? count;
    public UIText? text;
    public UIText? passport;
    public UIText? password;
    public UIText? serverID;
    public UIText? serverName;
    public UIText? playerID;
    public UIText? playerName;
    public UITextBase? UITextUpload;
    public UIButton? btnUpload;
    public Canvas? canvas;
    public string uploadUrl = DEFAULT_UPLOAD_URL;
    public string capturePath = string.Empty;

    private bool m_Uploading;

    private sealed class State
    {
        public ErrorDialog? Instance;
        public bool Dirty;
        public bool Subscribed;
        public bool InHandler;
        public int Dropped;
        public readonly Queue<string> Errors = new();
        public string Passport = string.Empty;
        public string ServerID = string.Empty;
        public string ServerName = string.Empty;
        public string PlayerName = string.Empty;
        public string PlayerID = "0";
    }

    private static State Shared => HostSlots.Require().Get<State>();

    /// <summary>The dialog of this host, or null.</summary>
    public static ErrorDialog? instance =>
        HostSlots.Current is { } slots && slots.TryGet(out State? s) && s.Instance is { IsDestroyed: false } d ? d : null;

    /// <summary>True when an entry was queued since the last display.</summary>
    public static bool dirty => HostSlots.Current is { } slots && slots.TryGet(out State? s) && s.Dirty;

    /// <summary>The number of entries waiting (the one on display has left the queue).</summary>
    public static int waiting => HostSlots.Current is { } slots && slots.TryGet(out State? s) ? s.Errors.Count : 0;

    /// <summary>Makes the dialog from its template when none exists, and listens to the log exactly once.</summary>
    public static void Enable()
    {
        State s = Shared;
        if (s.Instance is not { IsDestroyed: false })
        {
            GameObject? template = Resources.Load<GameObject>(RESOURCE);
            if (template is null)
            {
                Logger.LogWarning(LOG_PREFIX + "no template \"" + RESOURCE + "\"; errors are queued but not shown");
            }
            else
            {
                Instantiate(template);
            }
        }
        Application.logMessageReceived -= OnLogMessage;
        Application.logMessageReceived += OnLogMessage;
        s.Subscribed = true;
    }

    /// <summary>Stops listening to the log; waiting entries stay.</summary>
    public static void Disable()
    {
        Application.logMessageReceived -= OnLogMessage;
        if (HostSlots.Current is { } slots && slots.TryGet(out State? s))
        {
            s.Subscribed = false;
        }
    }

    /// <summary>
    /// Sets the identity shown from the next display on; a null or empty value keeps the previous one. The password
    /// is taken so that script calls keep their form, and dropped: it is kept, shown, sent and logged nowhere.
    /// </summary>
    public static void SetUserInfo(string? passport, string? password, string? servernID, string? serverName, string? playerName, string? playerID)
    {
        State s = Shared;
        Keep(ref s.Passport, passport);
        Keep(ref s.ServerID, servernID);
        Keep(ref s.ServerName, serverName);
        Keep(ref s.PlayerName, playerName);
        Keep(ref s.PlayerID, playerID);
    }

    private static void Keep(ref string field, string? value)
    {
        if (!string.IsNullOrEmpty(value))
        {
            field = value;
        }
    }

    protected override void Awake()
    {
        State s = Shared;
        s.Instance = this;
        DontDestroyOnLoadRoot.Add(gameObject);
        if (canvas != null)
        {
            canvas.enabled = false;
        }
    }

    protected override void LateUpdate()
    {
        if (!HostSlots.Require().TryGet(out State? s) || !s.Dirty)
        {
            return;
        }
        s.Dirty = false;
        ShowInfo(s);
        ShowNext();
    }

    protected override void OnDisable()
    {
        Clear();
        Disable();
    }

    protected override void OnDestroy()
    {
        if (HostSlots.Current is { } slots && slots.TryGet(out State? s) && s.Instance == this)
        {
            s.Instance = null;
        }
    }

    /// <summary>Shows the next waiting entry, or hides the dialog when none waits.</summary>
    public void OnNext() => ShowNext();

    /// <summary>Empties the queue and hides the dialog.</summary>
    public void OnClose()
    {
        Clear();
    }

    /// <summary>Captures the screen and uploads it; a press while an upload runs does nothing.</summary>
    public void OnUpload()
    {
        if (m_Uploading)
        {
            return;
        }
        if (string.IsNullOrEmpty(capturePath))
        {
            capturePath = AppConfigManager.GameCacheHomePath + CAPTURE_FILE;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(capturePath))!);
            File.Delete(capturePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning(LOG_PREFIX + "cannot clear " + capturePath + ": " + e.Message);
        }
        ScreenCapture.CaptureScreenshot(capturePath);
        m_Uploading = true;
        StartCoroutine(DoUpload());
    }

    private void Clear()
    {
        if (HostSlots.Current is { } slots && slots.TryGet(out State? s))
        {
            s.Errors.Clear();
            s.Dropped = 0;
        }
        ShowNext();
    }

    private void ShowNext()
    {
        State s = Shared;
        if (s.Errors.Count == 0)
        {
            s.Dropped = 0;
            if (canvas != null)
            {
                canvas.enabled = false;
            }
            return;
        }
        ResetUploadCaption();
        if (canvas != null)
        {
            canvas.enabled = true;
        }
        if (count != null)
        {
            string shown = "x" + s.Errors.Count.ToString(CultureInfo.InvariantCulture);
            if (s.Dropped > 0)
            {
                shown += " (+" + s.Dropped.ToString(CultureInfo.InvariantCulture) + " dropped)";
            }
            count.text = shown;
        }
        string entry = s.Errors.Dequeue();
        if (text != null)
        {
            text.text = entry;
        }
    }

    private void ShowInfo(State s)
    {
        SetText(passport, "账号:" + s.Passport);
        SetText(serverID, "服务器ID：" + s.ServerID);
        SetText(serverName, "服务器名：" + s.ServerName);
        SetText(playerID, "角色ID：" + s.PlayerID);
        SetText(playerName, "角色名：" + s.PlayerName);
        SetText(password, string.Empty);
        ResetUploadCaption();
    }

    private static void SetText(UIText? target, string value)
    {
        if (target != null)
        {
            target.text = value;
        }
    }

    private void ResetUploadCaption()
    {
        if (UITextUpload != null)
        {
            UITextUpload.color = Color.green;
            UITextUpload.text = "截图上传";
        }
        if (btnUpload != null)
        {
            btnUpload.Disable = false;
        }
    }

    private static void OnLogMessage(string condition, string stackTrace, LogType type)
    {
        if (type is LogType.Error or LogType.Assert or LogType.Exception)
        {
            AddError(condition, stackTrace);
        }
    }

    private static void AddError(string condition, string stackTrace)
    {
        State s = Shared;
        s.Dirty = true;
        if (s.Errors.Count >= MAX_QUEUED)
        {
            s.Dropped++;
            return;
        }
        string entry = condition + "\n\n" + stackTrace;
        // An error raised while this handler runs (the traceback chunk's own) is queued as it is, never traced again.
        if (s.InHandler || LuaManager.LuaEnv is not { IsDisposed: false } env)
        {
            s.Errors.Enqueue(entry);
            return;
        }
        s.InHandler = true;
        try
        {
            string? failure = null;
            try
            {
                object?[] results = env.DoString(TRACEBACK_CHUNK, "chunk");
                if (results.Length > 0 && results[0] is string lua)
                {
                    entry += LUA_STACK_HEADER + lua;
                }
            }
            catch (Exception e)
            {
                failure = e.Message;
            }
            s.Errors.Enqueue(entry);
            if (failure is not null)
            {
                Logger.LogError(LOG_PREFIX + "the Lua stack could not be read: " + failure);
            }
        }
        finally
        {
            s.InHandler = false;
        }
    }

    private IEnumerator DoUpload()
    {
        try
        {
            yield return new WaitForSeconds(1f);
            IEnumerator send = Send();
            while (send.MoveNext())
            {
                yield return send.Current;
            }
        }
        finally
        {
            m_Uploading = false;
        }
    }

    private IEnumerator Send()
    {
        if (!File.Exists(capturePath))
        {
            UploadFailed();
            yield break;
        }
        State s = Shared;
        string name = s.PlayerID + "_" + s.ServerID + "_" + TimeUtil.GetCurUnixTime().ToString(CultureInfo.InvariantCulture) + ".png";
        // The identity comes from scripts: the copy must stay a file of the game cache folder.
        string? copy = GameCacheFile.Inside(AppConfigManager.GameCacheHomePath, name);
        byte[] bytes;
        try
        {
            if (copy is null)
            {
                throw new IOException("the upload name \"" + name + "\" is not a file name");
            }
            File.Copy(capturePath, copy, true);
            bytes = File.ReadAllBytes(copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning(LOG_PREFIX + "cannot copy the capture: " + e.Message);
            UploadFailed();
            yield break;
        }

        var form = new WebForm();
        form.AddField("productAlias", AppConfig.Instance?.ProductCode ?? string.Empty);
        form.AddField("playerName", s.PlayerName);
        form.AddBinaryData("file", bytes, name, "application/octet-stream");
        using WebRequest request = WebRequest.Post(uploadUrl, form);
        request.timeout = UPLOAD_TIMEOUT;
        yield return request.SendWebRequest();

        if (request.result != WebRequestResult.Success)
        {
            UploadFailed();
            yield break;
        }
        Logger.LogWarning(LOG_PREFIX + "upload answered " + request.responseCode.ToString(CultureInfo.InvariantCulture));
        if (UITextUpload != null)
        {
            UITextUpload.text = "上传成功";
        }
        if (btnUpload != null)
        {
            btnUpload.Disable = true;
        }
        try
        {
            File.Delete(copy);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.LogWarning(LOG_PREFIX + "cannot delete " + copy + ": " + e.Message);
        }
    }

    private void UploadFailed()
    {
        if (UITextUpload != null)
        {
            UITextUpload.text = "上传失败";
            UITextUpload.color = Color.red;
        }
    }
}
