using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Engine;

namespace Nemora;

/// <summary>
/// Face customisation ("pinch") data: saves the local pose of every face bone of a head, with the slider values and
/// make-up choices the scripts hand over, as JSON files, and applies a saved face to a head again. Bone lists per face
/// part and gender are text assets of the resource archives; saved faces are files in a folder the scripts choose,
/// built-in faces are text assets. Main thread only; files are read and written synchronously.
/// </summary>
public static class RoleHeadData
{
    private const string DATA_FOLDER = "Assets/Game/Data/json/";
    private const string BONE_PATH_ASSET = "face_head_bonepath.json";

    private static readonly string[] s_FaceParts = { "lianxing", "meimao", "yanjing", "shanting", "chunchi" };

    private static readonly UTF8Encoding s_Utf8 = new(false);

    // Script-visible settings live as long as the host, like every other framework state.
    internal sealed class State
    {
        public string Prefix = "root/Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/Bip001 Neck/Bip001 Head_BoneGroup/";
        public List<string> BonePaths = new();
    }

    internal static State Current => HostSlots.Require().Get<State>();

#pragma warning disable IDE1006 // names as scripts bind them
    /// <summary>The path from the head object to the face bones' group.</summary>
    public static string bonePath_prefix
    {
        get => Current.Prefix;
        set => Current.Prefix = value ?? string.Empty;
    }

    /// <summary>The face bone paths relative to <see cref="bonePath_prefix"/>, in face-part order.</summary>
    public static List<string> bonePaths
    {
        get => Current.BonePaths;
        set => Current.BonePaths = value ?? new List<string>();
    }
#pragma warning restore IDE1006

    /// <summary>Appends the bone paths of one face part for one gender to <see cref="bonePaths"/>.</summary>
    public static void GetBonePaths(string partName, int nGender)
    {
        string name = DATA_FOLDER + "face_" + partName + "_" + nGender + ".json";
        Debug.Log("dataPath:" + name);
        RolePinchFaceInfoList list = RecordJson.FromJson<RolePinchFaceInfoList>(ReadAssetText(name))
            ?? throw new InvalidDataException("the face bone list " + name + " is empty");
        string prefix = bonePath_prefix;
        foreach (string path in list.bonePathsInAll ?? new List<string>())
        {
            bonePaths.Add(prefix.Length > 0 ? path.Replace(prefix, string.Empty, StringComparison.Ordinal) : path);
        }
    }

    /// <summary>Saves the face of <paramref name="headBone"/> with the sliders and make-up into <paramref name="dirPath"/> (which ends with a separator).</summary>
    public static void SaveBoneTransData(string dirPath, Transform headBone, List<float>? sliderValues, List<int>? itemList, List<Vector4>? hsvs, List<Vector4>? crystals,
        int nVocation, int nGender, int nFaceType, int nSelectIndex, string? strExtension)
    {
        ArgumentNullException.ThrowIfNull(headBone);
        string face = string.IsNullOrWhiteSpace(strExtension)
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "face_head_save_{0}_{1}.json", nVocation, nGender)
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, "face_head_save_editor_{0}_{1}.json", nFaceType, strExtension);
        if (Refused(face))
        {
            return;
        }

        bonePaths = new List<string>();
        foreach (string part in s_FaceParts)
        {
            GetBonePaths(part, nGender);
        }

        var info = new HeadInfoList
        {
            sliderValues = sliderValues != null ? new List<float>(sliderValues) : new List<float>(),
            makeUpItems = itemList != null ? new List<int>(itemList) : new List<int>(),
            nTypeIndex = nFaceType,
            nSelectIndex = nSelectIndex,
        };
        foreach (Vector4 v in hsvs ?? new List<Vector4>())
        {
            info.makeUpHsvs.Add(new HSVInfo { x = v.x, y = v.y, z = v.z, w = v.w });
        }

        foreach (Vector4 v in crystals ?? new List<Vector4>())
        {
            info.makeUpCrystals.Add(new CrystalInfo { x = v.x, y = v.y, z = v.z, w = v.w });
        }

        List<string> paths = bonePaths;
        for (int i = 0; i < paths.Count; i++)
        {
            Transform bone = FindBone(headBone, paths[i]);
            Vector3 scale = bone.localScale;
            Vector3 position = bone.localPosition;
            Vector3 angles = bone.localEulerAngles;
            info.list.Add(new HeadInfo
            {
                a = i,
                b = new ScaleInfo { x = scale.x, y = scale.y, z = scale.z },
                c = new PositionInfo { x = position.x, y = position.y, z = position.z },
                d = new EulerAngleInfo { x = angles.x, y = angles.y, z = angles.z },
            });
        }

        SaveToText(RecordJson.ToJson(info), dirPath + face);
        SaveToText(RecordJson.ToJson(new HeadBonePathList { path = new List<string>(paths) }), dirPath + "face_head_bonepath_" + nGender + ".json");
    }

    /// <summary>
    /// Writes <paramref name="data"/> to <paramref name="path"/> as UTF-8 without a byte-order mark, through a
    /// temporary file beside it that is renamed over it, so an interrupted save keeps the old file.
    /// </summary>
    public static void SaveToText(string data, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        LocalFile.WriteReplacing(path, s_Utf8.GetBytes(data ?? string.Empty));
    }

    /// <summary>Whether the face file <paramref name="dirPath"/> + <paramref name="headDataName"/> + ".json" exists.</summary>
    public static bool ExistSavePinchData(string dirPath, string headDataName)
    {
        return !Refused(headDataName) && File.Exists(dirPath + headDataName + ".json");
    }

    /// <summary>Deletes that face file when it exists.</summary>
    public static void DeleteSavePinchData(string dirPath, string headDataName)
    {
        if (Refused(headDataName))
        {
            return;
        }

        string name = dirPath + headDataName + ".json";
        if (File.Exists(name))
        {
            File.Delete(name);
        }
    }

    /// <summary>Applies a saved face to <paramref name="headBone"/>: each listed bone's scale, then position, then angles.</summary>
    public static void LoadBoneTransData(string dirPath, string headDataName, Transform headBone)
    {
        ArgumentNullException.ThrowIfNull(headBone);
        if (Refused(headDataName))
        {
            return;
        }

        HeadBonePathList paths = RecordJson.FromJson<HeadBonePathList>(ReadAssetText(DATA_FOLDER + BONE_PATH_ASSET))
            ?? throw new InvalidDataException("the face bone path list is empty");
        string? text = ReadFace(dirPath + headDataName + ".json");
        if (text == null)
        {
            return;
        }

        HeadInfoList face = RecordJson.FromJson<HeadInfoList>(text) ?? new HeadInfoList();
        foreach (HeadInfo info in face.list ?? new List<HeadInfo>())
        {
            if (info.a < 0 || info.a >= paths.path.Count)
            {
                throw new InvalidDataException($"face {headDataName}: bone index {info.a} is outside the {paths.path.Count} face bones");
            }

            Transform bone = FindBone(headBone, paths.path[info.a]);
            bone.localScale = new Vector3(info.b.x, info.b.y, info.b.z);
            bone.localPosition = new Vector3(info.c.x, info.c.y, info.c.z);
            bone.localEulerAngles = new Vector3(info.d.x, info.d.y, info.d.z);
        }
    }

    /// <summary>The saved face's JSON text, or the empty string when there is none.</summary>
    public static string LoadSettingsData(string dirPath, string headDataName)
    {
        if (Refused(headDataName))
        {
            return string.Empty;
        }

        return ReadFace(dirPath + headDataName + ".json") ?? string.Empty;
    }

    /// <summary>The folder that holds the application's data folder.</summary>
    public static string GetBuildInFacePath()
    {
        string data = Application.dataPath;
        int cut = Math.Max(data.LastIndexOf('/'), data.LastIndexOf('\\'));
        return cut >= 0 ? data.Substring(0, cut) : data;
    }

    // The face's text: a text asset for names under "assets", a file otherwise; null when it is not there.
    private static string? ReadFace(string name)
    {
        bool asset = name.StartsWith("assets", StringComparison.OrdinalIgnoreCase);
        bool present = asset
            ? name.Contains("buildin", StringComparison.OrdinalIgnoreCase) || File.Exists(GetBuildInFacePath() + "/" + name)
            : File.Exists(name);
        if (!present)
        {
            return null;
        }

        if (!asset)
        {
            return File.ReadAllText(name, s_Utf8);
        }

        string path = name.ToLowerInvariant();
        if (ResourceManager.LoadAsset(path, typeof(TextAsset)) is not TextAsset text)
        {
            Debug.LogError("can not load pinchface data : " + name);
            return null;
        }

        try
        {
            return text.text;
        }
        finally
        {
            ResourceManager.UnloadSyncLoadedBundle(path);
        }
    }

    private static string ReadAssetText(string name)
    {
        string path = name.ToLowerInvariant();
        if (ResourceManager.LoadAsset(path, typeof(TextAsset)) is not TextAsset text)
        {
            throw new FileNotFoundException("the face data asset " + path + " cannot be loaded", path);
        }

        try
        {
            return text.text;
        }
        finally
        {
            ResourceManager.UnloadSyncLoadedBundle(path);
        }
    }

    private static Transform FindBone(Transform head, string path)
    {
        string full = bonePath_prefix + path;
        return head.Find(full) ?? throw new InvalidOperationException("face bone " + full + " not found under " + head.name);
    }

    // A face name is a file name inside the scripts' folder: nothing rooted, no step out of it.
    private static bool Refused(string? name)
    {
        if (name == null)
        {
            Debug.LogError("face name missing");
            return true;
        }

        bool refused = Path.IsPathRooted(name) || name.StartsWith('/') || name.StartsWith('\\') || name.IndexOf('\0') >= 0;
        foreach (string segment in name.Split('/', '\\'))
        {
            refused |= segment == "..";
        }

        if (refused)
        {
            Debug.LogError("face name refused, it would leave the face folder: " + name);
        }

        return refused;
    }
}
