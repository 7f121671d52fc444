/*
 * Builds one AnimationClip asset per glTF animation. ReadAnimations resolves every channel to a
 * node and a sampler, ReadChannel turns that sampler's keys into one curve per component in engine
 * axes, and ReadExtras applies the loop flag and events. The clip is encoded only after all three
 * have run, so the record holds everything they set. Node parents, paths and scene membership must
 * be filled in before ReadAnimations is called, because channels are resolved through them. Input
 * that breaks a rule checked here ends in a GltfException that names the place in the JSON.
 */
using System.Collections.Generic;
using System.Text.Json;
using Engine.Assets.Serialization;

namespace Engine.Assets.Build;

// Animations: one clip per animation, samplers as curves, and the clip options and events in "extras".
internal static partial class GltfImporter
{
    private sealed partial class Reader
    {
        private void ReadAnimations()
        {
            int count = m_Doc.Count("animations");
            for (int a = 0; a < count; a++)
            {
                // The JSON path is built up alongside the walk and handed to each helper, so a
                // message can name the exact place, such as animations[2].channels[0].target.
                string path = $"animations[{a}]";
                JsonElement anim = m_Doc.Item("animations", a);
                // An animation without a name is called after its index, so the third one becomes
                // "animation2".
                string name = GltfJson.String(anim, "name", path) ?? "animation" + a;
                // Enumerated once: indexing a JSON array walks it from its start.
                var samplers = new List<JsonElement>();
                foreach (JsonElement sampler in GltfJson.Array(anim, "samplers", path).EnumerateArray())
                {
                    samplers.Add(sampler);
                }

                // Clips loop unless the extras say otherwise; ReadExtras only ever turns looping
                // off.
                var clip = new AnimationClip { name = name, frameRate = 30f, wrapMode = WrapMode.Loop, loop = true };
                // Listed before the channels are read, so the clip is already in m_Made if a
                // channel throws.
                m_Made.Add(clip);
                int c = 0;
                foreach (JsonElement channel in GltfJson.Array(anim, "channels", path).EnumerateArray())
                {
                    // The counter moves on here, before any skip, so the index in messages stays
                    // the channel's position in the file.
                    string at = $"{path}.channels[{c++}]";
                    if (channel.ValueKind != JsonValueKind.Object)
                    {
                        throw new GltfException($"{at} must be an object");
                    }

                    int sampler = GltfJson.Index(channel, "sampler", at, samplers.Count, "samplers", required: true)!.Value;
                    JsonElement target = GltfJson.Object(channel, "target", at, required: true);
                    int? node = GltfJson.Index(target, "node", at + ".target", m_Parents.Length, "nodes");
                    string property = GltfJson.String(target, "path", at + ".target", required: true)!;
                    // Checked before the skip below, so an unknown path is refused even on a
                    // channel that would drive nothing.
                    if (property is not ("translation" or "rotation" or "scale" or "weights"))
                    {
                        throw new GltfException($"{at}.target.path \"{property}\" is not translation, rotation, scale or weights");
                    }

                    // Morph weights are not animated here; channels on nodes outside the scene drive nothing.
                    if (node is null || property == "weights" || !m_InScene[node.Value])
                    {
                        continue;
                    }

                    // Samplers are decoded per channel and not shared, because the axis conversion
                    // depends on the property. The sampler of a skipped channel is not decoded at
                    // all.
                    ReadChannel(clip, m_Paths[node.Value], property, samplers[sampler], $"{path}.samplers[{sampler}]");
                }

                ReadExtras(anim, path, clip);
                // Encoding comes after the curves, the loop setting and the events, so that the
                // record includes them.
                string asset = Unique(m_AssetName + "/" + Sanitize(name), ".anim");
                m_Result.Add(asset, typeof(AnimationClip), AssetEncoding.EncodeRecord(clip));
            }
        }

        /// <summary>
        /// Adds three curves to the clip for a translation or scale, four for a rotation. It reads
        /// the key times and values, mirrors them into engine axes, aligns the quaternion signs,
        /// and then splits the vectors into one curve per component.
        /// </summary>
        private void ReadChannel(AnimationClip clip, string nodePath, string property, JsonElement sampler, string at)
        {
            if (sampler.ValueKind != JsonValueKind.Object)
            {
                throw new GltfException($"{at} must be an object");
            }

            int accessors = m_Doc.Count("accessors");
            int input = GltfJson.Index(sampler, "input", at, accessors, "accessors", required: true)!.Value;
            int output = GltfJson.Index(sampler, "output", at, accessors, "accessors", required: true)!.Value;
            string interpolation = GltfJson.String(sampler, "interpolation", at) ?? "LINEAR";
            if (interpolation is not ("LINEAR" or "STEP" or "CUBICSPLINE"))
            {
                throw new GltfException($"{at}.interpolation \"{interpolation}\" is not LINEAR, STEP or CUBICSPLINE");
            }

            float[] times = m_Doc.ReadFloats(input, "sampler input", "SCALAR");
            for (int i = 1; i < times.Length; i++)
            {
                // Written as a negated "greater than" so that equal times and NaN fail too. The
                // linear slopes below divide by the gap between neighbouring keys, which therefore
                // must not be zero.
                if (!(times[i] > times[i - 1]))
                {
                    throw new GltfException($"{at}: input times must increase (key {i} is at {times[i]}, after {times[i - 1]})");
                }
            }

            // The times increase, so the first is the smallest and testing it covers the rest.
            if (times[0] < 0f)
            {
                throw new GltfException($"{at}: input times must not be negative");
            }

            int width = property == "rotation" ? 4 : 3;
            float[] values = m_Doc.ReadFloats(output, "sampler output", width == 4 ? "VEC4" : "VEC3");
            bool cubic = interpolation == "CUBICSPLINE";
            int perKey = cubic ? 3 : 1;
            // ReadFloats gives a flat array, so the check is in floats: 5 rotation keys need 5 * 4
            // = 20, or 60 for CUBICSPLINE, which stores three vectors per key.
            if (values.Length != times.Length * width * perKey)
            {
                throw new GltfException($"{at}: {times.Length} input times need {times.Length * perKey} output values, not {values.Length / width}");
            }

            int n = times.Length;
            // Per key: value, in-tangent, out-tangent, in engine axes.
            var v = new float[n, width];
            var tin = new float[n, width];
            var tout = new float[n, width];
            for (int k = 0; k < n; k++)
            {
                // A cubic key is stored as in-tangent, value, out-tangent, so the value sits one
                // vector in. For k = 2 and width 3 the value starts at (2 * 3 + 1) * 3 = 21, with
                // the tangents at 18 and 24. Other modes store the value alone, which starts at 6.
                int b = (k * perKey + (cubic ? 1 : 0)) * width;
                MirrorKey(values, b, width, property, v, k);
                if (cubic)
                {
                    // Tangents are mirrored like values: when a component changes sign, so does
                    // its slope.
                    MirrorKey(values, k * 3 * width, width, property, tin, k);
                    MirrorKey(values, (k * 3 + 2) * width, width, property, tout, k);
                }
            }

            if (property == "rotation")
            {
                // Neighbouring keys on the same side of the quaternion sphere, so components blend the short way.
                for (int k = 1; k < n; k++)
                {
                    float dot = 0f;
                    for (int c = 0; c < 4; c++)
                    {
                        dot += v[k, c] * v[k - 1, c];
                    }

                    // A quaternion and its negative are the same rotation, so a key may be negated
                    // freely, provided its tangents go with it. Key k - 1 is already settled, so
                    // the choice carries forward: q, -q, -q becomes q, q, q.
                    if (dot < 0f)
                    {
                        for (int c = 0; c < 4; c++)
                        {
                            v[k, c] = -v[k, c];
                            tin[k, c] = -tin[k, c];
                            tout[k, c] = -tout[k, c];
                        }
                    }
                }
            }

            // The last arm stands for scale, since ReadAnimations lets only translation, rotation
            // and scale through to here.
            string prefix = property switch
            {
                "translation" => "localPosition.",
                "rotation" => "localRotation.",
                _ => "localScale.",
            };
            for (int c = 0; c < width; c++)
            {
                var keys = new Keyframe[n];
                for (int k = 0; k < n; k++)
                {
                    float inSlope, outSlope;
                    // STEP holds a value until the next key, written as a flat slope in and an
                    // infinite slope out. CUBICSPLINE takes the tangents from the file.
                    switch (interpolation)
                    {
                        case "STEP":
                            inSlope = 0f;
                            outSlope = float.PositiveInfinity;
                            break;
                        case "CUBICSPLINE":
                            inSlope = tin[k, c];
                            outSlope = tout[k, c];
                            break;
                        default:
                            // LINEAR gives both ends of a segment the slope of the straight line
                            // between them: values 1 and 3 at times 0 and 0.5 give (3 - 1) / 0.5 =
                            // 4. The outer sides of the first and last key have no neighbour and
                            // get 0.
                            inSlope = k > 0 ? (v[k, c] - v[k - 1, c]) / (times[k] - times[k - 1]) : 0f;
                            outSlope = k < n - 1 ? (v[k + 1, c] - v[k, c]) / (times[k + 1] - times[k]) : 0f;
                            break;
                    }

                    keys[k] = new Keyframe(times[k], v[k, c], inSlope, outSlope);
                }

                clip.SetCurve(nodePath, typeof(Transform), prefix + "xyzw"[c], new AnimationCurve(keys));
            }
        }

        /// <summary>
        /// Extras are optional: when they are absent or not an object, the clip keeps its defaults
        /// and gets no events.
        /// </summary>
        private static void ReadExtras(JsonElement anim, string path, AnimationClip clip)
        {
            if (!anim.TryGetProperty("extras", out JsonElement extras) || extras.ValueKind != JsonValueKind.Object)
            {
                return;
            }

            string at = path + ".extras";
            // Only an explicit false matches; a missing value is null and leaves the clip looping.
            // The flag and the wrap mode change together so that they agree.
            if (GltfJson.Bool(extras, "loop", at) == false)
            {
                clip.loop = false;
                clip.wrapMode = WrapMode.Once;
            }

            int i = 0;
            foreach (JsonElement e in GltfJson.Array(extras, "events", at).EnumerateArray())
            {
                string ep = $"{at}.events[{i++}]";
                if (e.ValueKind != JsonValueKind.Object)
                {
                    throw new GltfException($"{ep} must be an object");
                }

                // Only functionName is required. The other fields fall back to 0 or an empty
                // string, so an event without a time fires at the start of the clip.
                clip.AddEvent(new AnimationEvent
                {
                    time = GltfJson.Number(e, "time", ep) ?? 0f,
                    functionName = GltfJson.String(e, "functionName", ep, required: true)!,
                    stringParameter = GltfJson.String(e, "stringParameter", ep) ?? string.Empty,
                    floatParameter = GltfJson.Number(e, "floatParameter", ep) ?? 0f,
                    intParameter = GltfJson.Int(e, "intParameter", ep) ?? 0,
                });
            }
        }
    }
}
