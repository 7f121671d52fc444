using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;
using Engine;
using Nemora.Tests.core;
using Xunit;

namespace Nemora.Tests.character;

[Collection("Engine")]
public sealed class RoleHeadDataTests : IDisposable
{
    private const string PREFIX = "root/Bip001/Bip001 Pelvis/Bip001 Spine/Bip001 Spine1/Bip001 Neck/Bip001 Head_BoneGroup/";
    private static readonly string[] s_Parts = { "lianxing", "meimao", "yanjing", "shanting", "chunchi" };

    private readonly ScriptHostFixture m_Fx;
    private readonly string m_Dir;

    public RoleHeadDataTests()
    {
        var files = new Dictionary<string, string>();
        var all = new List<string>();
        foreach (string part in s_Parts)
        {
            var paths = new List<string>();
            for (int i = 0; i < 2; i++)
            {
                paths.Add("\"" + PREFIX + part + "_" + i + "\"");
                all.Add("\"" + part + "_" + i + "\"");
            }

            files["assets/game/data/json/face_" + part + "_0.json"] = "{\"bonePathsInAll\": [" + string.Join(", ", paths) + "]}";
        }

        files["assets/game/data/json/face_head_bonepath.json"] = "{\"path\": [" + string.Join(", ", all) + "]}";
        files["assets/game/data/face/buildin/face_a.json"] = Face((2, 3f));
        m_Fx = new ScriptHostFixture(files);
        m_Dir = Path.Combine(Application.persistentDataPath, "faces") + "/";
        Directory.CreateDirectory(m_Dir);
    }

    public void Dispose() => m_Fx.Dispose();

    // A saved face giving bone a the scale s on every axis, position (a, 0, 0) and angles (0, 10 a, 0).
    private static string Face(params (int A, float S)[] bones)
    {
        var list = new HeadInfoList();
        foreach ((int a, float s) in bones)
        {
            list.list.Add(new HeadInfo
            {
                a = a,
                b = new ScaleInfo { x = s, y = s, z = s },
                c = new PositionInfo { x = a },
                d = new EulerAngleInfo { y = 10f * a },
            });
        }

        return RecordJson.ToJson(list);
    }

    // A head whose face group holds the ten listed bones and two that no list names.
    private static (Transform Head, Dictionary<string, Transform> Bones) Head()
    {
        var head = new GameObject("Head").transform;
        Transform group = head;
        foreach (string name in PREFIX.TrimEnd('/').Split('/'))
        {
            var child = new GameObject(name).transform;
            child.SetParent(group, false);
            group = child;
        }

        var bones = new Dictionary<string, Transform>();
        foreach (string part in s_Parts)
        {
            for (int i = 0; i < 2; i++)
            {
                bones[part + "_" + i] = Bone(group, part + "_" + i);
            }
        }

        bones["extra_0"] = Bone(group, "extra_0");
        bones["extra_1"] = Bone(group, "extra_1");
        return (head, bones);
    }

    private static Transform Bone(Transform parent, string name)
    {
        var bone = new GameObject(name).transform;
        bone.SetParent(parent, false);
        bone.localPosition = new Vector3(0.5f, 0.25f, 0f);
        return bone;
    }

    [Theory]
    [InlineData("   ", "face_head_save_4_0.json")]
    [InlineData(null, "face_head_save_4_0.json")]
    [InlineData("girl", "face_head_save_editor_3_girl.json")]
    public void ASaveWritesTheFaceInKeyOrder_WithoutAByteOrderMark_AndReadsBackExactly(string? extension, string file)
    {
        (Transform head, Dictionary<string, Transform> bones) = Head();
        bones["meimao_1"].localScale = new Vector3(0.1f, 1f / 3f, 1.7f);
        bones["meimao_1"].localPosition = new Vector3(-0.013f, 2.5e-7f, 123.456f);
        bones["chunchi_0"].localEulerAngles = new Vector3(12.5f, 300.25f, 0.1f);

        RoleHeadData.SaveBoneTransData(m_Dir, head, new List<float> { 0.25f, 0.1f }, new List<int> { 3, 7 },
            new List<Vector4> { new(10f, 1f, 0.5f, 0f) }, new List<Vector4> { new(1f, 2f, 3f, 4f) }, 4, 0, 3, 2, extension);

        byte[] bytes = File.ReadAllBytes(m_Dir + file);
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.False(File.Exists(m_Dir + file + ".tmp"));
        using JsonDocument doc = JsonDocument.Parse(bytes);
        Assert.Equal(new[] { "list", "sliderValues", "makeUpItems", "makeUpHsvs", "makeUpCrystals", "nTypeIndex", "nSelectIndex" }, Keys(doc.RootElement));
        JsonElement first = doc.RootElement.GetProperty("list")[0];
        Assert.Equal(new[] { "a", "b", "c", "d" }, Keys(first));
        Assert.Equal(new[] { "x", "y", "z" }, Keys(first.GetProperty("b")));
        Assert.Equal(new[] { "x", "y", "z", "w" }, Keys(doc.RootElement.GetProperty("makeUpCrystals")[0]));
        Assert.Equal(10, doc.RootElement.GetProperty("list").GetArrayLength());
        Assert.Equal(3, doc.RootElement.GetProperty("nTypeIndex").GetInt32());
        Assert.Equal(0.1f, doc.RootElement.GetProperty("sliderValues")[1].GetSingle());
        Assert.Equal(10, RoleHeadData.bonePaths.Count);
        Assert.Equal("meimao_0", RoleHeadData.bonePaths[2]);
        Assert.True(File.Exists(m_Dir + "face_head_bonepath_0.json"));
        Assert.Equal(RoleHeadData.bonePaths, RecordJson.FromJson<HeadBonePathList>(File.ReadAllText(m_Dir + "face_head_bonepath_0.json")).path);

        // Applied to a fresh head, the floats come back bit for bit.
        (Transform other, Dictionary<string, Transform> copies) = Head();
        RoleHeadData.LoadBoneTransData(m_Dir, Path.GetFileNameWithoutExtension(file), other);
        Assert.Equal(new Vector3(0.1f, 1f / 3f, 1.7f).ToString("R"), copies["meimao_1"].localScale.ToString("R"));
        Assert.True(copies["meimao_1"].localPosition.Equals(new Vector3(-0.013f, 2.5e-7f, 123.456f)));
        // The saved angles are the bone's own, exactly; applied, they turn the copy the same way.
        Vector3 angles = bones["chunchi_0"].localEulerAngles;
        JsonElement d = doc.RootElement.GetProperty("list")[8].GetProperty("d");
        Assert.Equal((angles.x, angles.y, angles.z), (d.GetProperty("x").GetSingle(), d.GetProperty("y").GetSingle(), d.GetProperty("z").GetSingle()));
        Assert.True(Quaternion.Angle(bones["chunchi_0"].localRotation, copies["chunchi_0"].localRotation) < 1e-3f);
        Assert.Contains(m_Fx.Console.Entries, e => e.Message == "dataPath:Assets/Game/Data/json/face_lianxing_0.json");
    }

    [Fact]
    public void LoadingATenEntryFace_SetsExactlyThoseBones()
    {
        File.WriteAllText(m_Dir + "ten.json", Face((0, 1.5f), (1, 1.5f), (2, 1.5f), (3, 1.5f), (4, 1.5f), (5, 1.5f), (6, 1.5f), (7, 1.5f), (8, 1.5f), (9, 2f)));
        (Transform head, Dictionary<string, Transform> bones) = Head();
        RoleHeadData.LoadBoneTransData(m_Dir, "ten", head);
        string[] order = { "lianxing_0", "lianxing_1", "meimao_0", "meimao_1", "yanjing_0", "yanjing_1", "shanting_0", "shanting_1", "chunchi_0", "chunchi_1" };
        for (int a = 0; a < order.Length; a++)
        {
            Transform bone = bones[order[a]];
            Assert.Equal(a == 9 ? new Vector3(2f, 2f, 2f) : new Vector3(1.5f, 1.5f, 1.5f), bone.localScale);
            Assert.Equal(new Vector3(a, 0f, 0f), bone.localPosition);
            Assert.True(Vector3.Distance(new Vector3(0f, 10f * a, 0f), bone.localEulerAngles) < 1e-3f, bone.localEulerAngles.ToString());
        }

        foreach (string extra in new[] { "extra_0", "extra_1" })
        {
            Assert.Equal((Vector3.one, new Vector3(0.5f, 0.25f, 0f)), (bones[extra].localScale, bones[extra].localPosition));
        }

        // Sliders and make-up are the scripts' to read.
        Assert.StartsWith("{\"list\":", RoleHeadData.LoadSettingsData(m_Dir, "ten"));
    }

    [Fact]
    public void AFaceThatIsDeletedNoLongerExists_AndDeletingAMissingFaceDoesNothing()
    {
        File.WriteAllText(m_Dir + "face_head_save_1_0.json", Face((0, 1f)));
        Assert.True(RoleHeadData.ExistSavePinchData(m_Dir, "face_head_save_1_0"));
        RoleHeadData.DeleteSavePinchData(m_Dir, "face_head_save_1_0");
        Assert.False(RoleHeadData.ExistSavePinchData(m_Dir, "face_head_save_1_0"));
        RoleHeadData.DeleteSavePinchData(m_Dir, "face_head_save_1_0");
        Assert.Equal(string.Empty, RoleHeadData.LoadSettingsData(m_Dir, "face_head_save_1_0"));
        (Transform head, Dictionary<string, Transform> bones) = Head();
        RoleHeadData.LoadBoneTransData(m_Dir, "face_head_save_1_0", head);
        Assert.Equal(Vector3.one, bones["lianxing_0"].localScale);
    }

    [Fact]
    public void ABuiltInFaceUnderAssetsIsReadFromTheArchive_AndOtherAssetsNamesNeedTheirFile()
    {
        string text = RoleHeadData.LoadSettingsData("assets/game/data/face/buildin/", "face_a");
        Assert.Equal(Face((2, 3f)), text);
        (Transform head, Dictionary<string, Transform> bones) = Head();
        RoleHeadData.LoadBoneTransData("Assets/Game/Data/Face/BuildIn/", "face_a", head);
        Assert.Equal(new Vector3(3f, 3f, 3f), bones["meimao_0"].localScale);

        // Counted present by its name, but no such asset: logged, nothing.
        Assert.Equal(string.Empty, RoleHeadData.LoadSettingsData("assets/game/data/face/buildin/", "face_b"));
        Assert.Contains(m_Fx.Console.Entries, e => e.Type == LogType.Error && e.Message == "can not load pinchface data : assets/game/data/face/buildin/face_b.json");
        // Without "buildin" an assets name needs a file beside the data folder.
        Assert.Equal(string.Empty, RoleHeadData.LoadSettingsData("assets/game/data/face/", "face_a"));
        Assert.Equal(Path.GetDirectoryName(Application.dataPath.TrimEnd('/')), RoleHeadData.GetBuildInFacePath());
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("..\\x")]
    [InlineData("/etc/hostname")]
    public void AFaceNameThatWouldLeaveTheFolder_IsRefused(string name)
    {
        string outside = Path.GetFullPath(m_Dir + name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(outside)!);
        bool existed = File.Exists(outside);
        if (!existed)
        {
            File.WriteAllText(outside, Face((0, 5f)));
        }

        try
        {
            Assert.False(RoleHeadData.ExistSavePinchData(m_Dir, name));
            Assert.Equal(string.Empty, RoleHeadData.LoadSettingsData(m_Dir, name));
            RoleHeadData.DeleteSavePinchData(m_Dir, name);
            Assert.True(File.Exists(outside));
            (Transform head, Dictionary<string, Transform> bones) = Head();
            RoleHeadData.LoadBoneTransData(m_Dir, name, head);
            Assert.Equal(Vector3.one, bones["lianxing_0"].localScale);
            Assert.Contains(m_Fx.Console.Entries, e => e.Type == LogType.Error && e.Message.Contains("refused", StringComparison.Ordinal));
        }
        finally
        {
            if (!existed)
            {
                File.Delete(outside);
            }
        }

        // A save whose extension would step out writes nothing.
        (Transform saved, _) = Head();
        RoleHeadData.SaveBoneTransData(m_Dir, saved, null, null, null, null, 1, 0, 3, 0, "../../escape");
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Path.GetFullPath(m_Dir + "../../x"))!, "*escape*"));
    }

    [Fact]
    public void ASaveOntoAFullDisk_LeavesTheOldFileWhole()
    {
        (Transform head, Dictionary<string, Transform> bones) = Head();
        RoleHeadData.SaveBoneTransData(m_Dir, head, null, null, null, null, 1, 0, 0, 0, null);
        string before = File.ReadAllText(m_Dir + "face_head_save_1_0.json");
        bones["lianxing_0"].localScale = new Vector3(9f, 9f, 9f);
        // The new file's bytes go nowhere: its temporary file is a link to a device that is always full.
        File.CreateSymbolicLink(m_Dir + "face_head_save_1_0.json.tmp", "/dev/full");

        Assert.Throws<IOException>(() => RoleHeadData.SaveBoneTransData(m_Dir, head, null, null, null, null, 1, 0, 0, 0, null));
        Assert.Equal(before, File.ReadAllText(m_Dir + "face_head_save_1_0.json"));
        Assert.False(File.Exists(m_Dir + "face_head_save_1_0.json.tmp"));
    }

    [Fact]
    public void ScriptsCheckSavedFaces_AndMissingBonesReachThemAsErrors()
    {
        File.WriteAllText(m_Dir + "face_head_save_1_0.json", Face((0, 1f)));
        m_Fx.Env.SetGlobal("dir", m_Dir);
        (Transform head, Dictionary<string, Transform> bones) = Head();
        UnityLikeDestroy(bones["lianxing_0"]);
        m_Fx.Env.SetGlobal("head", head);
        Assert.Equal("true", m_Fx.Run("return tostring(Nemora.RoleHeadData.ExistSavePinchData(dir, 'face_head_save_1_0'))"));
        Assert.Equal("false", m_Fx.Run("return tostring(Nemora.RoleHeadData.ExistSavePinchData(dir, 'face_head_save_2_0'))"));
        Assert.Equal("0", m_Fx.Run("return tostring(Nemora.RoleHeadData.bonePaths.Count)"));
        string? error = m_Fx.Run("local ok, e = pcall(Nemora.RoleHeadData.LoadBoneTransData, dir, 'face_head_save_1_0', head) return tostring(e)");
        Assert.Contains("lianxing_0", error);
    }

    private static void UnityLikeDestroy(Transform bone) => Engine.Object.DestroyImmediate(bone.gameObject);

    private static List<string> Keys(JsonElement element)
    {
        var keys = new List<string>();
        foreach (JsonProperty p in element.EnumerateObject())
        {
            keys.Add(p.Name);
        }

        return keys;
    }
}
