/*
 * Generates a rigged box figure with two clips as binary glTF, plus the JSON of a controller that
 * plays them, and writes both into content folders. BuildGlb turns the fixed tables of bones,
 * boxes and colours into a mesh, nodes and a skin through one GltfWriter, then adds the clips and
 * returns the bytes. WriteContent and WriteIfMissing pair these with ControllerJson. A bone's
 * index in s_Bones ties it all together: boxes, skin joints and animation channels refer to bones
 * by that number, so reordering the table means changing them too.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Engine.Assets.Build;

/// <summary>
/// A small rigged figure made by code, for demos and tests: a 17-bone humanoid of boxes (shirt, trousers, skin and
/// shoe colours, a nose that shows which way it faces), skinned rigidly to its bones, with two looping clips,
/// <see cref="IDLE"/> (two seconds of breathing and swaying) and <see cref="WALK"/> (a one-second stride with
/// "FootStep" events, string "left" and "right"). Written as a binary glTF file that the bundler imports like
/// any other; <see cref="WriteContent"/> adds an animator controller that walks while the bool "walk" is set.
/// </summary>
public static class DemoCharacter
{
    /// <summary>
    /// The clip names go into the glTF file and into the clip paths of ControllerJson, so the two
    /// agree. The controller's state names are separate literals there.
    /// </summary>
    public const string IDLE = "Idle";
    public const string WALK = "Walk";

    /// <summary>The bool parameter of the controller <see cref="WriteContent"/> writes.</summary>
    public const string WALK_PARAMETER = "walk";

    /// <summary>
    /// Name, parent index and offset from the parent. A parent must stand before its children,
    /// because BuildGlb sums positions in one forward pass, and the hips must stay at index 0,
    /// where Bob and the skin's root expect them. The clips use these indices as plain numbers (5
    /// and 8 are the upper arms, 11 and 14 the upper legs), so a bone inserted in the middle would
    /// shift them.
    /// </summary>
    private static readonly Bone[] s_Bones =
    {
        new("Hips", -1, new Vector3(0f, 1f, 0f)),
        new("Spine", 0, new Vector3(0f, 0.12f, 0f)),
        new("Chest", 1, new Vector3(0f, 0.24f, 0f)),
        new("Neck", 2, new Vector3(0f, 0.3f, 0f)),
        new("Head", 3, new Vector3(0f, 0.08f, 0f)),
        new("LeftUpperArm", 2, new Vector3(0.25f, 0.26f, 0f)),
        new("LeftLowerArm", 5, new Vector3(0f, -0.3f, 0f)),
        new("LeftHand", 6, new Vector3(0f, -0.27f, 0f)),
        new("RightUpperArm", 2, new Vector3(-0.25f, 0.26f, 0f)),
        new("RightLowerArm", 8, new Vector3(0f, -0.3f, 0f)),
        new("RightHand", 9, new Vector3(0f, -0.27f, 0f)),
        new("LeftUpperLeg", 0, new Vector3(0.11f, -0.06f, 0f)),
        new("LeftLowerLeg", 11, new Vector3(0f, -0.44f, 0f)),
        new("LeftFoot", 12, new Vector3(0f, -0.42f, 0f)),
        new("RightUpperLeg", 0, new Vector3(-0.11f, -0.06f, 0f)),
        new("RightLowerLeg", 14, new Vector3(0f, -0.44f, 0f)),
        new("RightFoot", 15, new Vector3(0f, -0.42f, 0f)),
    };

    // Boxes in bone space: bone, centre, size, colour group.
    private static readonly Part[] s_Parts =
    {
        new(0, new Vector3(0f, 0.02f, 0f), new Vector3(0.34f, 0.2f, 0.2f), 1),
        new(1, new Vector3(0f, 0.12f, 0f), new Vector3(0.34f, 0.26f, 0.2f), 0),
        new(2, new Vector3(0f, 0.14f, 0f), new Vector3(0.44f, 0.34f, 0.24f), 0),
        new(3, new Vector3(0f, 0.04f, 0f), new Vector3(0.1f, 0.1f, 0.1f), 2),
        new(4, new Vector3(0f, 0.14f, 0f), new Vector3(0.24f, 0.28f, 0.26f), 2),
        new(4, new Vector3(0f, 0.12f, 0.15f), new Vector3(0.06f, 0.07f, 0.06f), 4),
        new(5, new Vector3(0f, -0.15f, 0f), new Vector3(0.11f, 0.3f, 0.11f), 0),
        new(6, new Vector3(0f, -0.13f, 0f), new Vector3(0.09f, 0.27f, 0.09f), 2),
        new(7, new Vector3(0f, -0.06f, 0f), new Vector3(0.08f, 0.12f, 0.06f), 2),
        new(8, new Vector3(0f, -0.15f, 0f), new Vector3(0.11f, 0.3f, 0.11f), 0),
        new(9, new Vector3(0f, -0.13f, 0f), new Vector3(0.09f, 0.27f, 0.09f), 2),
        new(10, new Vector3(0f, -0.06f, 0f), new Vector3(0.08f, 0.12f, 0.06f), 2),
        new(11, new Vector3(0f, -0.22f, 0f), new Vector3(0.15f, 0.44f, 0.15f), 1),
        new(12, new Vector3(0f, -0.21f, 0f), new Vector3(0.13f, 0.42f, 0.13f), 1),
        new(13, new Vector3(0f, -0.05f, 0.06f), new Vector3(0.13f, 0.1f, 0.26f), 3),
        new(14, new Vector3(0f, -0.22f, 0f), new Vector3(0.15f, 0.44f, 0.15f), 1),
        new(15, new Vector3(0f, -0.21f, 0f), new Vector3(0.13f, 0.42f, 0.13f), 1),
        new(16, new Vector3(0f, -0.05f, 0.06f), new Vector3(0.13f, 0.1f, 0.26f), 3),
    };

    /// <summary>
    /// The position in this table is the colour group used in s_Parts, and each entry becomes one
    /// primitive of the mesh. A part whose group has no entry here would be left out of the figure.
    /// </summary>
    private static readonly (string Name, Color Color)[] s_Materials =
    {
        ("Shirt", new Color(0.2f, 0.45f, 0.95f, 1f)),
        ("Trousers", new Color(0.25f, 0.25f, 0.32f, 1f)),
        ("Skin", new Color(0.96f, 0.76f, 0.6f, 1f)),
        ("Shoes", new Color(0.45f, 0.22f, 0.1f, 1f)),
        ("Nose", new Color(0.9f, 0.15f, 0.15f, 1f)),
    };

    /// <summary>The bone names, parents before children ("Hips" first).</summary>
    public static IReadOnlyList<string> BoneNames
    {
        // Builds a new array on each call, so a caller who changes it does not touch the table.
        get
        {
            var names = new string[s_Bones.Length];
            for (int i = 0; i < names.Length; i++)
            {
                names[i] = s_Bones[i].Name;
            }

            return names;
        }
    }

    /// <summary>The figure as binary glTF bytes (in glTF's right-handed axes, facing +z as glTF assets do).</summary>
    public static byte[] BuildGlb()
    {
        var gltf = new GltfWriter();
        int n = s_Bones.Length;
        // Rest positions in model space. Adding offsets is enough because the bones have no rest
        // rotation, and the parent's sum is already there because parents come first. LeftHand
        // ends at x = 0.25 and y = 1 + 0.12 + 0.24 + 0.26 - 0.3 - 0.27 = 1.05.
        var global = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            global[i] = s_Bones[i].Local + (s_Bones[i].Parent >= 0 ? global[s_Bones[i].Parent] : Vector3.zero);
        }

        // Keeps the numbers the writer hands out, so the primitives do not depend on them being
        // equal to the table index.
        var materials = new int[s_Materials.Length];
        for (int i = 0; i < materials.Length; i++)
        {
            materials[i] = gltf.Material(s_Materials[i].Name, s_Materials[i].Color);
        }

        var primitives = new List<GltfWriter.Primitive>();
        // A glTF primitive has one material, so the boxes are grouped by colour. Each group starts
        // with empty lists and its indices therefore count from zero. The largest group, skin, has
        // 6 boxes with 144 vertices, far below the limit of 16-bit indices.
        for (int m = 0; m < s_Materials.Length; m++)
        {
            var positions = new List<float>();
            var normals = new List<float>();
            var joints = new List<int>();
            var weights = new List<float>();
            var indices = new List<int>();
            foreach (Part part in s_Parts)
            {
                if (part.Material == m)
                {
                    // Vertices are placed in model space at the rest pose, which the inverse bind
                    // matrices later undo. The size is halved because AddBox measures from the
                    // centre.
                    AddBox(global[part.Bone] + part.Centre, part.Size * 0.5f, part.Bone, positions, normals, joints, weights, indices);
                }
            }

            // Bounds are asked for on the positions because glTF requires min and max on that
            // accessor.
            primitives.Add(new GltfWriter.Primitive
            {
                Position = gltf.Floats(positions.ToArray(), "VEC3", bounds: true),
                Normal = gltf.Floats(normals.ToArray(), "VEC3"),
                Joints = gltf.UShorts(joints.ToArray(), "VEC4"),
                Weights = gltf.Floats(weights.ToArray(), "VEC4"),
                Indices = gltf.UShorts(indices.ToArray(), "SCALAR"),
                Material = materials[m],
            });
        }

        int mesh = gltf.Mesh("Body", primitives);
        // One 4x4 matrix per bone, column by column, taking a model-space vertex into the bone's
        // space. As the rest pose holds translations only, the inverse is the identity with the
        // position negated in elements 12 to 14; for the hips at (0, 1, 0) that is (0, -1, 0).
        var inverseBind = new float[n * 16];
        for (int i = 0; i < n; i++)
        {
            inverseBind[i * 16] = inverseBind[i * 16 + 5] = inverseBind[i * 16 + 10] = inverseBind[i * 16 + 15] = 1f;
            inverseBind[i * 16 + 12] = -global[i].x;
            inverseBind[i * 16 + 13] = -global[i].y;
            inverseBind[i * 16 + 14] = -global[i].z;
        }

        var boneNodes = new int[n];
        for (int i = 0; i < n; i++)
        {
            // Children are listed by bone index before their nodes exist, and the clips address
            // nodes the same way. The bones therefore have to be the first nodes created, in table
            // order, so that node number and bone index agree.
            var children = new List<int>();
            for (int c = 0; c < n; c++)
            {
                if (s_Bones[c].Parent == i)
                {
                    children.Add(c);
                }
            }

            boneNodes[i] = gltf.Node(s_Bones[i].Name, s_Bones[i].Local, children);
        }

        int skin = gltf.Skin(boneNodes, gltf.Floats(inverseBind, "MAT4"), boneNodes[0]);
        // The skinned mesh hangs beside the skeleton and not under it, since glTF ignores the
        // transform of a skinned mesh's own node. That is why the scene gets two roots.
        int body = gltf.Node("Body", Vector3.zero, mesh: mesh, skin: skin);
        gltf.SceneRoot(boneNodes[0]);
        gltf.SceneRoot(body);

        // The clips come after the nodes they animate and before ToGlb, which gathers everything
        // added so far.
        AddIdle(gltf);
        AddWalk(gltf);
        return gltf.ToGlb();
    }

    /// <summary>Writes <see cref="BuildGlb"/> to a file.</summary>
    public static void WriteGlb(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // The full path is taken first so that a bare "hero.glb" gives the current directory and
        // not an empty string. The result is null only for a root directory.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null)
        {
            Directory.CreateDirectory(dir);
        }

        // An existing file is overwritten; WriteIfMissing checks for one before it calls this.
        File.WriteAllBytes(path, BuildGlb());
    }

    /// <summary>
    /// The text of an animator controller (a ".controller" content file) for the figure bundled at
    /// <paramref name="glbAssetPath"/> (its asset path, e.g. "characters/hero.glb"): states "Idle" and "Walk"
    /// playing the figure's clips, fading over 0.2 s while the bool "walk" turns on and off; the role's animation
    /// driver also sets the int "steps" and the bool "jump".
    /// </summary>
    public static string ControllerJson(string glbAssetPath)
    {
        ArgumentNullException.ThrowIfNull(glbAssetPath);
        // Bundle names are lower case, but the clip name added to them keeps its case:
        // "characters/Hero.glb" gives "characters/hero.glb/Idle.anim".
        string bundle = glbAssetPath.ToLowerInvariant();
        string Clip(string name) => $"{{\"$asset\": \"{bundle}/{name}.anim\", \"$bundle\": \"{bundle}\"}}";
        var s = new StringBuilder();
        // Only the walk parameter is used by the transitions below; "steps" and "jump" are
        // declared so that they exist when a driver sets them.
        s.Append("{\n  \"parameters\": [{\"name\": \"").Append(WALK_PARAMETER).Append("\", \"type\": \"Bool\"}, ")
            .Append("{\"name\": \"steps\", \"type\": \"Int\"}, {\"name\": \"jump\", \"type\": \"Bool\"}],\n");
        s.Append("  \"layers\": [{\"name\": \"Base Layer\", \"defaultState\": \"Idle\", \"states\": [\n");
        // The two states mirror each other: Idle leaves when the bool is set ("If"), Walk when it
        // is cleared ("IfNot"). The destination names must match the state names written here.
        s.Append("    {\"name\": \"Idle\", \"motion\": ").Append(Clip(IDLE)).Append(", \"transitions\": [{\"destinationState\": \"Walk\", \"duration\": 0.2, \"conditions\": [{\"parameter\": \"")
            .Append(WALK_PARAMETER).Append("\", \"mode\": \"If\"}]}]},\n");
        s.Append("    {\"name\": \"Walk\", \"motion\": ").Append(Clip(WALK)).Append(", \"transitions\": [{\"destinationState\": \"Idle\", \"duration\": 0.2, \"conditions\": [{\"parameter\": \"")
            .Append(WALK_PARAMETER).Append("\", \"mode\": \"IfNot\"}]}]}\n");
        s.Append("  ]}]\n}\n");
        return s.ToString();
    }

    /// <summary>
    /// Writes the figure into a content folder: <c>{folder}/{name}.glb</c> and beside it
    /// <c>{name}.controller</c>; returns the figure's asset path (the bundle the template and clips are in).
    /// </summary>
    public static string WriteContent(string contentFolder, string folder = "characters", string name = "hero")
    {
        ArgumentNullException.ThrowIfNull(contentFolder);
        // "characters" and "characters/" both give "characters/hero.glb", and an empty folder
        // gives "hero.glb" at the top of the content folder.
        string asset = (folder.Length > 0 ? folder.TrimEnd('/') + "/" : string.Empty) + name + ".glb";
        // Comes first because WriteGlb creates the folder that the controller is then written
        // into.
        WriteGlb(Path.Combine(contentFolder, asset));
        File.WriteAllText(Path.Combine(contentFolder, Path.ChangeExtension(asset, ".controller")), ControllerJson(asset));
        // The files keep the caller's case on disk, while the returned asset path is lowered to
        // match the bundle name used in the controller.
        return asset.ToLowerInvariant();
    }

    /// <summary>
    /// Gives a content folder the figure at <paramref name="glbAssetPath"/> and its controller beside it, each only
    /// when the folder does not bring its own.
    /// </summary>
    public static void WriteIfMissing(string contentFolder, string glbAssetPath)
    {
        ArgumentNullException.ThrowIfNull(contentFolder);
        ArgumentNullException.ThrowIfNull(glbAssetPath);
        string character = Path.Combine(contentFolder, glbAssetPath);
        // The two files are tested separately. A folder with its own figure but no controller
        // still gets the generated one, which then expects clips named "Idle" and "Walk" in that
        // figure.
        if (!File.Exists(character))
        {
            WriteGlb(character);
        }

        string controller = Path.ChangeExtension(character, ".controller");
        if (!File.Exists(controller))
        {
            // The folder is sure to exist by now: either the figure was found in it or WriteGlb
            // has just created it.
            File.WriteAllText(controller, ControllerJson(glbAssetPath));
        }
    }

    /// <summary>
    /// Appends one box to the lists, with half giving the distance from the centre to each side.
    /// Each of the 6 faces gets its own 4 corners, because corners shared between faces could not
    /// carry separate flat normals; a box thus adds 24 vertices and 36 indices.
    /// </summary>
    private static void AddBox(Vector3 centre, Vector3 half, int bone, List<float> positions, List<float> normals, List<int> joints, List<float> weights, List<int> indices)
    {
        // Each face's u × v is its outward normal, so corners go round counter-clockwise seen from outside.
        (Vector3 N, Vector3 U, Vector3 V)[] faces =
        {
            (Vector3.right, Vector3.up, Vector3.forward),
            (Vector3.left, Vector3.forward, Vector3.up),
            (Vector3.up, Vector3.forward, Vector3.right),
            (Vector3.down, Vector3.right, Vector3.forward),
            (Vector3.forward, Vector3.right, Vector3.up),
            (Vector3.back, Vector3.up, Vector3.right),
        };
        foreach ((Vector3 nrm, Vector3 u, Vector3 v) in faces)
        {
            // The number of vertices so far, at three floats each, read before the face's corners
            // are added. For the second face of the first box it is 12 / 3 = 4.
            int first = positions.Count / 3;
            // The middle of the face. Scaling each axis by half gives the steps from there to the
            // edges.
            Vector3 c = centre + Vector3.Scale(nrm, half);
            Vector3 du = Vector3.Scale(u, half);
            Vector3 dv = Vector3.Scale(v, half);
            foreach (Vector3 p in new[] { c - du - dv, c + du - dv, c + du + dv, c - du + dv })
            {
                positions.Add(p.x);
                positions.Add(p.y);
                positions.Add(p.z);
                normals.Add(nrm.x);
                normals.Add(nrm.y);
                normals.Add(nrm.z);
                // Rigid skinning: the vertex follows one bone with full weight. The other three
                // slots must be filled because the accessors are VEC4, and their zero weight makes
                // joint 0 there harmless.
                joints.AddRange(new[] { bone, 0, 0, 0 });
                weights.AddRange(new[] { 1f, 0f, 0f, 0f });
            }

            // Two triangles that share the diagonal from the first to the third corner, both in
            // the order of the corners; with first = 4 they are 4, 5, 6 and 4, 6, 7.
            indices.AddRange(new[] { first, first + 1, first + 2, first, first + 2, first + 3 });
        }
    }

    /// <summary>
    /// Nine keys over two seconds are 0.25 s apart and land on the peaks of the sine at a quarter
    /// and three quarters of the clip. Each curve ends where it began, so the loop has no jump. The
    /// arms are mirrored by sign and swing between 3 and 9 degrees away from the body.
    /// </summary>
    private static void AddIdle(GltfWriter gltf)
    {
        const float LENGTH = 2f;
        var channels = new List<GltfWriter.Channel>
        {
            Rotation(gltf, 2, LENGTH, 9, t => Quaternion.AngleAxis(3f * MathF.Sin(t * MathF.Tau), Vector3.right)),
            Rotation(gltf, 5, LENGTH, 9, t => Quaternion.AngleAxis(6f + 3f * MathF.Sin(t * MathF.Tau), Vector3.forward)),
            Rotation(gltf, 8, LENGTH, 9, t => Quaternion.AngleAxis(-6f - 3f * MathF.Sin(t * MathF.Tau), Vector3.forward)),
        };

        // The head tilts in two held steps.
        float[] headTimes = { 0f, 1f, LENGTH };
        // Three rotations, one for each time above. With STEP interpolation a value holds until
        // the next key: 0 degrees in the first second, 8 degrees in the next, and back to 0 at the
        // last key, where the loop starts again.
        var head = new List<float>();
        foreach (float angle in new[] { 0f, 8f, 0f })
        {
            Quaternion q = Quaternion.AngleAxis(angle, Vector3.forward);
            head.AddRange(new[] { q.x, q.y, q.z, q.w });
        }

        // The key times carry bounds because glTF requires min and max on an animation's input.
        channels.Add(new GltfWriter.Channel { Node = 4, Path = "rotation", Input = gltf.Floats(headTimes, "SCALAR", bounds: true), Output = gltf.Floats(head.ToArray(), "VEC4"), Interpolation = "STEP" });
        channels.Add(Bob(gltf, LENGTH, 0.012f, 1));
        gltf.Animation(IDLE, channels);
    }

    private static void AddWalk(GltfWriter gltf)
    {
        // The event times further down are literal seconds for this length and would have to be
        // scaled along with it.
        const float LENGTH = 1f;
        // Sixteen intervals put keys exactly on each quarter of the stride, where the sine and
        // cosine reach their extremes.
        const int KEYS = 17;
        float S(float t) => MathF.Sin(t * MathF.Tau);
        float C(float t) => MathF.Cos(t * MathF.Tau);
        // Left and right limbs get opposite signs, so they move half a stride apart, and each arm
        // swings against the leg on its side: at t = 0.25 the left thigh is at -32 degrees and the
        // left arm at +28. The knees stay between 5 and 45 degrees (25 plus or minus 20), so they
        // never bend the wrong way. The elbows are held at a fixed angle, and the hips dip twice,
        // once per step.
        var channels = new List<GltfWriter.Channel>
        {
            Rotation(gltf, 11, LENGTH, KEYS, t => Quaternion.AngleAxis(-32f * S(t), Vector3.right)),
            Rotation(gltf, 14, LENGTH, KEYS, t => Quaternion.AngleAxis(32f * S(t), Vector3.right)),
            Rotation(gltf, 12, LENGTH, KEYS, t => Quaternion.AngleAxis(25f + 20f * C(t), Vector3.right)),
            Rotation(gltf, 15, LENGTH, KEYS, t => Quaternion.AngleAxis(25f - 20f * C(t), Vector3.right)),
            Rotation(gltf, 5, LENGTH, KEYS, t => Quaternion.AngleAxis(28f * S(t), Vector3.right) * Quaternion.AngleAxis(5f, Vector3.forward)),
            Rotation(gltf, 8, LENGTH, KEYS, t => Quaternion.AngleAxis(-28f * S(t), Vector3.right) * Quaternion.AngleAxis(-5f, Vector3.forward)),
            Rotation(gltf, 6, LENGTH, KEYS, t => Quaternion.AngleAxis(-25f, Vector3.right)),
            Rotation(gltf, 9, LENGTH, KEYS, t => Quaternion.AngleAxis(-25f, Vector3.right)),
            Rotation(gltf, 2, LENGTH, KEYS, t => Quaternion.AngleAxis(7f * S(t), Vector3.up)),
            Bob(gltf, LENGTH, 0.035f, 2),
        };
        // The steps sound at 0.25 s and 0.75 s, when the thighs are at the ends of their swing,
        // the left one first.
        const string EVENTS = """{"events": [{"time": 0.25, "functionName": "FootStep", "stringParameter": "left"}, {"time": 0.75, "functionName": "FootStep", "stringParameter": "right"}]}""";
        gltf.Animation(WALK, channels, EVENTS);
    }

    /// <summary>
    /// Samples the function at evenly spaced points from 0 to 1, both ends included, and stores
    /// four floats per key in x, y, z, w order. The function receives the fraction of the clip, not
    /// seconds. At least two keys are needed, because the spacing divides by keys - 1.
    /// </summary>
    private static GltfWriter.Channel Rotation(GltfWriter gltf, int bone, float length, int keys, Func<float, Quaternion> at)
    {
        var times = new float[keys];
        var values = new float[keys * 4];
        for (int k = 0; k < keys; k++)
        {
            float t = k / (float)(keys - 1);
            // Seconds for the file: in the two-second idle clip, key 2 of 9 has t = 0.25 and
            // stands at 0.5 s.
            times[k] = t * length;
            Quaternion q = at(t);
            values[k * 4] = q.x;
            values[k * 4 + 1] = q.y;
            values[k * 4 + 2] = q.z;
            values[k * 4 + 3] = q.w;
        }

        return new GltfWriter.Channel { Node = bone, Path = "rotation", Input = gltf.Floats(times, "SCALAR", bounds: true), Output = gltf.Floats(values, "VEC4") };
    }

    // The hips bob down and up <paramref name="cycles"/> times a clip, as a cubic spline with exact slopes.
    private static GltfWriter.Channel Bob(GltfWriter gltf, float length, float depth, int cycles)
    {
        const int KEYS = 5;
        var times = new float[KEYS];
        var values = new List<float>();
        for (int k = 0; k < KEYS; k++)
        {
            float t = k / (float)(KEYS - 1);
            times[k] = t * length;
            // The angle grows by a full turn per cycle. With the walk's two cycles the five keys
            // fall on 0, half a turn, a full turn and so on, alternately at the top and the bottom
            // of the dip.
            float phase = t * MathF.Tau * cycles;
            // Starts from the hips' rest height, because an animated translation replaces the
            // node's own and is not added to it. With the walk's depth of 0.035 the height runs
            // from 1 down to 0.965 and back.
            float y = s_Bones[0].Local.y - depth * 0.5f * (1f - MathF.Cos(phase));
            // The derivative of the height by time in seconds, hence the factor for the turns per
            // second; glTF scales tangents by the gap between keys itself. In the idle clip at 0.5
            // s it is -0.006 * 6.283 / 2, about -0.019.
            float slope = -depth * 0.5f * MathF.Sin(phase) * MathF.Tau * cycles / length;
            // CUBICSPLINE output holds three vectors per key in a fixed order: incoming tangent,
            // value, outgoing tangent. Both tangents are the same here, which keeps the motion
            // smooth through the key.
            values.AddRange(new[] { 0f, slope, 0f });
            values.AddRange(new[] { 0f, y, 0f });
            values.AddRange(new[] { 0f, slope, 0f });
        }

        return new GltfWriter.Channel { Node = 0, Path = "translation", Input = gltf.Floats(times, "SCALAR", bounds: true), Output = gltf.Floats(values.ToArray(), "VEC3"), Interpolation = "CUBICSPLINE" };
    }

    /// <summary>
    /// Local is the offset from the parent at rest, and a Parent of -1 marks the root.
    /// </summary>
    private readonly record struct Bone(string Name, int Parent, Vector3 Local);

    /// <summary>
    /// Size is the full extent of the box, Centre is relative to the bone, and Material is an index
    /// into s_Materials.
    /// </summary>
    private readonly record struct Part(int Bone, Vector3 Centre, Vector3 Size, int Material);
}
