/*
 * Makes 200 random changes to a canvas of 1500 images and checks its incrementally updated draw
 * list after each one. The test body runs inside TestWindow.Run: it builds sprites, masks and
 * images, then loops, changing one thing, stepping a frame, building a second list for the same
 * canvas from empty and comparing the two through DrawState. After every fourth change the
 * window's pixels are compared as well, before and after a forced full build. Counters read from
 * the list show which way each update took.
 */
using System;
using System.Collections.Generic;
using Engine.Rendering;
using Engine.Tests.Rendering;
using Engine.UI;
using TestKit;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// A canvas whose batches were updated frame by frame through many small changes draws exactly what the same canvas
/// draws when its batches are built again from nothing.
/// </summary>
[Collection("Engine")]
[Trait("Category", "Window")]
public class PartialBatchWindowTests
{
    private const int IMAGES = 1500;
    private const int CHANGES = 200;

    [Fact]
    public void ACanvasChangedFrameByFrameDrawsAsOneBuiltFromScratch() => TestWindow.Run(ChangedFrameByFrameOnWindow);

    private static void ChangedFrameByFrameOnWindow()
    {
        var pipeline = new RenderPipeline(SharedWindowDevice.Open());
        using var test = new HeadlessHost(new EngineHostOptions { Renderer = pipeline });
        test.Host.SetScreenSize(TestWindow.WIDTH, TestWindow.HEIGHT);
        var canvasGo = new GameObject("Canvas", typeof(RectTransform));
        Canvas canvas = canvasGo.AddComponent<Canvas>();

        // Three atlases of four differently coloured sprites each.
        var sprites = new List<Sprite>();
        for (int a = 0; a < 3; a++)
        {
            var texture = new Texture2D(16, 16);
            var pixels = new Color[256];
            for (int p = 0; p < pixels.Length; p++)
            {
                // Column half plus twice the row half: pixel 200 is at column 8, row 12, so it
                // falls in quarter 1 + 1 * 2 = 3.
                int quarter = (p % 16 / 8) + (p / 16 / 8 * 2);
                pixels[p] = new Color((a + 1) * 0.3f, quarter * 0.3f, 1f - (quarter * 0.2f), 1f);
            }
            texture.SetPixels(pixels);
            texture.Apply();
            for (int s = 0; s < 4; s++)
            {
                // Cuts out the same quarters in the same order, so sprites[a * 4 + s] has the
                // single colour of quarter s in atlas a.
                sprites.Add(Sprite.Create(texture, new Rect(s % 2 * 8, s / 2 * 8, 8, 8), new Vector2(0.5f, 0.5f)));
            }
        }

        RectTransform panel = Child(canvas.transform, "Panel", new Vector2(TestWindow.WIDTH, TestWindow.HEIGHT), Vector2.zero);
        // The order matters, as images pick their parent by index: 0 is the panel, 1 and 2 the
        // rect masks, 3 the stencil mask.
        var containers = new List<RectTransform> { panel };
        var masks = new List<RectMask2D>();
        for (int m = 0; m < 2; m++)
        {
            RectTransform mask = Child(panel, "Mask" + m, new Vector2(120, 90), new Vector2(m == 0 ? -70 : 70, 20));
            masks.Add(mask.gameObject.AddComponent<RectMask2D>());
            containers.Add(mask);
        }
        Image stencil = Child(panel, "Stencil", new Vector2(100, 60), new Vector2(0, -70)).gameObject.AddComponent<Image>();
        Mask stencilMask = stencil.gameObject.AddComponent<Mask>();
        stencilMask.showMaskGraphic = false;
        containers.Add(stencil.rectTransform);

        // 50 columns of 30 rows of 6 by 8 units fill the window; runs of 25 share an atlas.
        var images = new List<Image>();
        for (int i = 0; i < IMAGES; i++)
        {
            // 200 images go under each rect mask, 100 under the stencil and the other 1000
            // straight under the panel.
            Transform parent = containers[i < 200 ? 1 : i < 400 ? 2 : i < 500 ? 3 : 0];
            var position = new Vector2((i % 50 * 6.4f) - 157f, (i / 50 * 8f) - 116f);
            Image img = Child(parent, "Image" + i, new Vector2(6, 7), position).gameObject.AddComponent<Image>();
            // Image 30 lies in the second run of 25, so it uses atlas 1 and, as 30 % 4 is 2,
            // sprite 6.
            img.sprite = sprites[(i / 25 % 3 * 4) + (i % 4)];
            images.Add(img);
        }
        test.Step(2);
        CanvasDrawList list = UISystem.Get().DrawListOf(canvas)!;
        Assert.True(list.BatchCount > 10);

        // The fixed seed repeats the same changes on each run, so the change number in a failure
        // message leads to the same step again.
        var random = new System.Random(53);
        int inPlace = 0, partial = 0;
        for (int n = 0; n < CHANGES; n++)
        {
            Image img = images[random.Next(images.Count)];
            switch (random.Next(6))
            {
                case 0:
                    img.color = new Color(random.Next(5) * 0.25f, random.Next(5) * 0.25f, random.Next(5) * 0.25f, random.Next(2) == 0 ? 1f : 0.5f);
                    break;
                case 1:
                    // Four of the twelve sprites share the image's current atlas; the others bring
                    // a different texture into its run.
                    img.sprite = sprites[random.Next(sprites.Count)];
                    break;
                case 2:
                    img.enabled = !img.enabled;
                    break;
                case 3:
                    img.transform.SetParent(containers[random.Next(containers.Count)], false);
                    break;
                case 4:
                    img.transform.SetSiblingIndex(random.Next(img.transform.parent!.childCount));
                    break;
                default:
                    // A mask change affects the images under it as a group; one in three goes to
                    // the stencil mask, the rest to a rect mask.
                    if (random.Next(3) == 0)
                    {
                        stencilMask.enabled = !stencilMask.enabled;
                    }
                    else
                    {
                        RectMask2D mask = masks[random.Next(masks.Count)];
                        mask.enabled = !mask.enabled;
                    }
                    break;
            }
            // The counters keep adding up over the list's life, so a frame's share is the
            // difference across its Step.
            int inPlaceBefore = list.InPlaceRebuilds, partialBefore = list.PartialRebuilds;
            test.Step();
            inPlace += list.InPlaceRebuilds - inPlaceBefore;
            partial += list.PartialRebuilds - partialBefore;
            // Every frame the list must hold what building it from nothing gives, placements included, so that the
            // next change starts from a sound list.
            int[] depths = images.ConvertAll(image => image.depth).ToArray();
            // Update(true) forces a full build. The depths are read before it and again after,
            // because a build for the same images must leave them as the updated list had them.
            var scratch = new CanvasDrawList(canvas);
            Assert.True(scratch.Update(true));
            DrawState.Of(list).AssertSame(DrawState.Of(scratch), n);
            Assert.True(images.ConvertAll(image => image.depth).ToArray().AsSpan().SequenceEqual(depths), $"depths after change {n}");
            if (n % 4 == 3)
            {
                // Every fourth, the window too; the list is then built from nothing and the next change starts there.
                byte[] updated = Pixels();
                // The picture of the updated list has to be taken before this call; otherwise the
                // full build would be compared with itself.
                Assert.True(list.Update(true));
                test.Step();
                Assert.Equal(0, Differing(updated, Pixels()));
            }
        }
        // Each way was taken: colours and sprites of the same atlas in place, other changes by re-batching a run.
        Assert.InRange(inPlace, 20, CHANGES - 20);
        // Both counts must lie between 20 and 180, so neither way goes untested or takes nearly
        // all the changes.
        Assert.InRange(partial, 20, CHANGES - 20);
        System.IO.File.WriteAllBytes("/tmp/engine-partial-batches.png", ScreenCapture.CaptureScreenshotAsTexture().EncodeToPNG());
    }

    /// <summary>
    /// Counts bytes, not pixels, so one wrong pixel can add up to four. The second array must be at
    /// least as long as the first.
    /// </summary>
    private static int Differing(byte[] a, byte[] b)
    {
        int differing = 0;
        for (int i = 0; i < a.Length; i++)
        {
            differing += a[i] != b[i] ? 1 : 0;
        }
        return differing;
    }

    private static byte[] Pixels()
    {
        Texture2D shot = ScreenCapture.CaptureScreenshotAsTexture();
        Color32[] pixels = shot.GetPixels32();
        var bytes = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            bytes[i * 4] = pixels[i].r;
            bytes[(i * 4) + 1] = pixels[i].g;
            bytes[(i * 4) + 2] = pixels[i].b;
            bytes[(i * 4) + 3] = pixels[i].a;
        }
        return bytes;
    }

    private static RectTransform Child(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    // What the list hands the device (its batches and vertex and index arrays) and where it placed each renderer.
    private sealed record DrawState(CanvasBatch[] Batches, Vector3[] Positions, Color32[] Colors, Vector2[] Uv, int[] Indices, CanvasDrawList.Placed[] Placed, int Drawn)
    {
        /// <summary>
        /// The arrays can be longer than the part in use, so only the counted range is taken.
        /// ToArray copies it, so a later update cannot alter the snapshot.
        /// </summary>
        public static DrawState Of(CanvasDrawList list) => new(
            list.Batches.AsSpan(0, list.BatchCount).ToArray(),
            list.Positions.AsSpan(0, list.VertexCount).ToArray(),
            list.Colors.AsSpan(0, list.VertexCount).ToArray(),
            list.Uv0.AsSpan(0, list.VertexCount).ToArray(),
            list.Indices.AsSpan(0, list.IndexCount).ToArray(),
            Placements(list),
            list.DrawnRendererCount);

        // Where each renderer went; the ranges of one not drawn mean nothing.
        private static CanvasDrawList.Placed[] Placements(CanvasDrawList list)
        {
            CanvasDrawList.Placed[] placed = list.Placements.ToArray();
            for (int i = 0; i < placed.Length; i++)
            {
                if (placed[i].Batch < 0)
                {
                    // Leftover ranges of an undrawn renderer are wiped, since they could differ
                    // between two lists that draw the same.
                    placed[i] = new CanvasDrawList.Placed { Batch = -1 };
                }
            }
            return placed;
        }

        /// <summary>
        /// The record's own equality would compare the arrays by reference; SequenceEqual compares
        /// length and contents. The first part that differs is named in the failure, with the
        /// number of the change.
        /// </summary>
        public void AssertSame(DrawState built, int change)
        {
            Assert.True(built.Batches.AsSpan().SequenceEqual(Batches), $"batches after change {change}");
            Assert.True(built.Positions.AsSpan().SequenceEqual(Positions), $"positions after change {change}");
            Assert.True(built.Colors.AsSpan().SequenceEqual(Colors), $"colours after change {change}");
            Assert.True(built.Uv.AsSpan().SequenceEqual(Uv), $"texture coordinates after change {change}");
            Assert.True(built.Indices.AsSpan().SequenceEqual(Indices), $"indices after change {change}");
            Assert.True(built.Placed.AsSpan().SequenceEqual(Placed), $"placements after change {change}");
            Assert.True(built.Drawn == Drawn, $"renderers drawn after change {change}");
        }
    }
}
