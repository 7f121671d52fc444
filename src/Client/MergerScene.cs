/*
 * Draws a small set of textures pixel by pixel, merges them into a render texture through a Lua
 * function and shows the result on a quad. Build publishes the textures and parts as Lua globals,
 * runs the script that defines remerge and calls it once, and then attaches Remerge to the camera
 * object. From then on Remerge calls the same Lua function from Update with the current time, so
 * the environment and its globals have to outlive Build.
 */
using System;
using Engine;
using Engine.Rendering;
using Engine.Scripting;

namespace Nemora.Client;

/// <summary>
/// A test scene for the texture-part merger (<c>--scene merger</c>): a face-like base texture with a dozen parts (eyes,
/// brows, cheek spots) that a script merges on the GPU into a render texture, shown on a quad; the script turns the
/// parts' hues a little every quarter second.
/// </summary>
internal static class MergerScene
{
    /// <summary>
    /// The first component rises by 45 a second and differs by 30 between neighbours: at time 2,
    /// part 3 gets 90 + 90 = 180.
    /// </summary>
    private const string SCRIPT = @"
function remerge(time)
    local shifts = {}
    for i = 1, #parts do
        shifts[i] = Engine.Vector4(time * 45 + i * 30, 1, 1, 0)
    end
    Nemora.TextureMerger.Merge(rtt, base, parts, shifts)
end
remerge(0)
Nemora.Logger.Log('[merger.lua] merged ' .. #parts .. ' parts')
";

    private const string OPAQUE_SHADER = "Nemora Client/Opaque Texture";

    private const string OPAQUE_SOURCE = @"#!shader Nemora Client/Opaque Texture
#!property _MainTex texture white
#!pass FORWARD
#!state cull back; zwrite on; ztest lequal
uniform sampler2D _MainTex;
#!vertex
out vec2 v_Uv;
void main()
{
    v_Uv = a_TexCoord0;
    gl_Position = ObjectToClipPos(a_Position);
}
#!fragment
in vec2 v_Uv;
void main()
{
    o_Color = vec4(texture(_MainTex, v_Uv).rgb, 1.0);
}
";

    private sealed class Remerge : GameBehaviour
    {
        public LuaEnv? Env;
        private float m_Next;

        protected override void Update()
        {
            if (Env == null || Time.time < m_Next)
            {
                return;
            }

            // Counted from now, so a slow frame delays the next merge and causes no burst of late
            // ones.
            m_Next = Time.time + 0.25f;
            // Invariant formatting keeps the decimal point: under a comma culture 0.5 would become
            // remerge(0,5), which Lua reads as two arguments.
            Env.DoString(FormattableString.Invariant($"remerge({Time.time})"), "merger.lua");
        }
    }

    public static void Build()
    {
        GameObject cameraObject = SceneParts.MainCamera().gameObject;
        cameraObject.transform.position = new Vector3(0f, 0f, -2.2f);

        Texture2D baseTex = Solid(256, 256, (x, y) => new Color(0.92f - y / 900f, 0.78f - x / 1400f, 0.66f, 1f));
        Texture2D eye = Solid(48, 28, (x, y) =>
        {
            // An ellipse about the middle of the 48 x 28 grid: d is 0 at the centre and 1 on the
            // rim. A corner pixel has a d of about 1.89 and stays transparent.
            float dx = (x - 23.5f) / 24f, dy = (y - 13.5f) / 14f;
            float d = dx * dx + dy * dy;
            return d < 0.3f ? new Color(0.15f, 0.4f, 0.85f, 1f) : d < 1f ? Color.white : new Color(0f, 0f, 0f, 0f);
        });
        Texture2D brow = Solid(60, 12, (x, y) => new Color(0.35f, 0.2f, 0.1f, y > 2 && y < 10 ? 1f - MathF.Abs(x - 29.5f) / 40f : 0f));
        Texture2D spot = Solid(40, 40, (x, y) =>
        {
            float d = MathF.Sqrt(((x - 19.5f) * (x - 19.5f)) + ((y - 19.5f) * (y - 19.5f))) / 20f;
            return new Color(0.9f, 0.3f, 0.35f, Math.Clamp(1f - d, 0f, 1f) * 0.8f);
        });
        // Slots 0-1 are eyes, 2-3 brows, 4-5 cheek spots and 6-11 small spots. The order carries
        // over to Lua and so decides each part's hue offset.
        var parts = new DiyTexPart[12];
        for (int i = 0; i < 2; i++)
        {
            parts[i] = Part(eye, 60 + i * 90, 140, 48, 28);
            parts[2 + i] = Part(brow, 54 + i * 90, 180, 60, 12);
            parts[4 + i] = Part(spot, 40 + i * 136, 80, 40, 40);
        }

        for (int i = 6; i < 12; i++)
        {
            parts[i] = Part(spot, 30 + (i - 6) * 36, 24, 20, 20);
        }

        var rtt = new RenderTexture(256, 256, 0, RenderTextureFormat.ARGB32) { name = "Merged Face" };
        GameObject quad = GameObject.CreatePrimitive(PrimitiveType.Quad);
        quad.name = "Merged Face";
        // The merged texture's alpha is cleared (the merger leaves it to masks), so the quad shows its colour only.
        ShaderLibrary.Register(OPAQUE_SHADER, OPAQUE_SOURCE);
        var material = new Material(Shader.Find(OPAQUE_SHADER)!) { mainTexture = rtt };
        quad.GetComponent<MeshRenderer>()!.sharedMaterial = material;

        LuaEnv env = ClientScripts.Start();
        env.SetGlobal("base", baseTex);
        env.SetGlobal("rtt", rtt);
        // The parts go over one at a time through the global "part". Appending at #parts + 1 turns
        // parts[0] here into parts[1] in Lua. They must be in before the main script runs, since
        // it calls remerge(0) itself.
        env.DoString("parts = {}");
        foreach (DiyTexPart part in parts)
        {
            env.SetGlobal("part", part);
            env.DoString("parts[#parts + 1] = part");
        }

        env.DoString(SCRIPT, "merger.lua");
        cameraObject.AddComponent<Remerge>().Env = env;
        Console.WriteLine("merger scene: a base texture with 12 parts merged on the GPU, their hues turning");
    }

    private static DiyTexPart Part(Texture2D tex, float x, float y, float w, float h)
    {
        DiyTexPart part = DataAsset.CreateInstance<DiyTexPart>();
        part.m_tex2D = tex;
        part.m_rectOrgPosSize = new Rect(x, y, w, h);
        return part;
    }

    private static Texture2D Solid(int w, int h, Func<int, int, Color> colour)
    {
        var tex = new Texture2D(w, h) { wrapMode = TextureWrapMode.Clamp };
        var pixels = new Color[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                pixels[y * w + x] = colour(x, y);
            }
        }

        tex.SetPixels(pixels);
        tex.Apply();
        return tex;
    }
}
