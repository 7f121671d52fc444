using System.Collections.Generic;
using Engine;
using Nemora.Audio;
using EngineObject = Engine.Object;

namespace Nemora;

/// <summary>
/// The scripts' utility library: screen, camera and UI projection, edge anchoring, two camera animations, colours
/// and text, script tables, files and paths, images, device values, scene-object helpers, the lighting-profile
/// readers and the package mount. Vectors go out as float triples so scripts receive no objects. The fields belong
/// to the engine host. Main thread only.
/// </summary>
public static partial class CommonUtil
{
    /// <summary>The folder inside a package under which its sound banks lie.</summary>
    public const string PACKAGE_SOUND_BANK_PATH = "assets/Audio/GeneratedSoundBanks/";

    /// <summary>Log switch of the scripts' own debug log; the framework never reads it.</summary>
    public static bool use_log
    {
        get => Read()?.UseLog ?? false;
        set => S.UseLog = value;
    }

    /// <summary>Log switch of the scripts' own information log.</summary>
    public static bool use_logi
    {
        get => Read()?.UseLogI ?? true;
        set => S.UseLogI = value;
    }

    /// <summary>Log switch of the scripts' own warning log.</summary>
    public static bool use_logw
    {
        get => Read()?.UseLogW ?? true;
        set => S.UseLogW = value;
    }

    /// <summary>Log switch of the scripts' own error log.</summary>
    public static bool use_loge
    {
        get => Read()?.UseLogE ?? true;
        set => S.UseLogE = value;
    }

    /// <summary>Platform id (2 stands for iOS); the video extraction picks its videos by it.</summary>
    public static int os_id
    {
        get => Read()?.OsId ?? 1;
        set => S.OsId = value;
    }

    /// <summary>Base screen width captured by <see cref="InitResoultion"/>; 0 before.</summary>
    public static int screenWidth
    {
        get => Read()?.ScreenWidth ?? 0;
        set => S.ScreenWidth = value;
    }

    /// <summary>Base screen height captured by <see cref="InitResoultion"/>; 0 before.</summary>
    public static int screenHeight
    {
        get => Read()?.ScreenHeight ?? 0;
        set => S.ScreenHeight = value;
    }

    private static State S => HostSlots.Require().Get<State>();

    private static State? Read() => HostSlots.Current is { } slots && slots.TryGet(out State? state) ? state : null;

    private static bool Missing(EngineObject? o) => EngineObject.IsNullOrDestroyed(o);

    // ---- Packages ----

    /// <summary>
    /// Mounts a downloaded package of the loaded manifest behind every archive of the resource file system and in
    /// front of the sound engine's file lookup. The mount results are not checked (both sides log their failures),
    /// and each call repeats both requests.
    /// </summary>
    public static void MountPackage(string packageName)
    {
        Package? rec = UpdateManager.GetPackageInfo(packageName);
        if (rec == null)
        {
            Logger.LogError("Mount package failed, package not exist : " + packageName);
            return;
        }
        Logger.LogWarning("MountPackage  path : " + rec.Path);
        Logger.LogWarning("GetFindPath  path : " + AudioPathGetter.GetFindPath());
        ResourceManager.Mount(rec.Path, true, 0, 0, "");
        AudioManager.Mount(rec.Path, PACKAGE_SOUND_BANK_PATH, false);
    }

    // ---- Lighting profile ----

    /// <summary>The direction in which the profile's main light shines; (0, 0, 0) without a profile.</summary>
    public static void GetMainLightDir(CharacterLightProfile? profile, out float x, out float y, out float z)
    {
        x = y = z = 0f;
        if (Missing(profile))
        {
            return;
        }
        Vector4 d = profile!.mainLightDir;
        x = -d.x;
        y = -d.y;
        z = -d.z;
    }

    /// <summary>The direction in which the shadow light shines: the main light's while the shadow direction is (1, 1, 1, 1).</summary>
    public static void GetShadowLightDir(CharacterLightProfile? profile, out float x, out float y, out float z)
    {
        x = y = z = 0f;
        if (Missing(profile))
        {
            return;
        }
        Vector4 d = profile!.shadowLightDir;
        if (d == new Vector4(1f, 1f, 1f, 1f))
        {
            GetMainLightDir(profile, out x, out y, out z);
            return;
        }
        x = -d.x;
        y = -d.y;
        z = -d.z;
    }

    /// <summary>x, y, z of the near (<paramref name="near"/>) or far shadow data.</summary>
    public static void GetShadowData(CharacterLightProfile? profile, bool near, out float x, out float y, out float z)
    {
        x = y = z = 0f;
        if (Missing(profile))
        {
            return;
        }
        Vector4 d = near ? profile!.CameraNearShadowData : profile!.CameraFarShadowData;
        x = d.x;
        y = d.y;
        z = d.z;
    }

    private sealed class State
    {
        public bool UseLog;
        public bool UseLogI = true;
        public bool UseLogW = true;
        public bool UseLogE = true;
        public int OsId = 1;
        public int ScreenWidth;
        public int ScreenHeight;

        // Scratch of SetTargetLayer: cleared before and after each use.
        public readonly List<Transform> TempListTF = new();

        public readonly Plane[] Planes = new Plane[6];
    }
}
