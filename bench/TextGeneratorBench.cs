using System.IO;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Bench;

/// <summary>
/// Generating 1,000 CJK characters wrapped in a 600-unit rectangle with the glyphs already in the atlas (the
/// steady state of a label whose text changes), with and without markup, and the layout-only height query.
/// The plain case is the floor: no tags to read.
/// </summary>
[MemoryDiagnoser]
public class TextGeneratorBench
{
    private readonly TextGenerator m_Generator = new(1200);
    private string m_Plain = string.Empty;
    private string m_Markup = string.Empty;
    private TextGenerationSettings m_Settings;

    [GlobalSetup]
    public void Setup()
    {
        var font = Font.FromData(File.ReadAllBytes("/usr/share/fonts/truetype/wqy/wqy-microhei.ttc"), "wqy-microhei");
        var plain = new StringBuilder();
        var markup = new StringBuilder();
        for (int i = 0; i < 1000; i++)
        {
            char c = (char)(0x4E00 + (i * 37) % 3000);
            plain.Append(c);
            if (i % 50 == 0)
            {
                markup.Append("<color=#FFCC00>").Append(c).Append("</color>");
            }
            else if (i % 50 == 25)
            {
                markup.Append("<size=28>").Append(c).Append("</size>，");
            }
            else
            {
                markup.Append(c);
            }
        }
        m_Plain = plain.ToString();
        m_Markup = markup.ToString();
        m_Settings = new TextGenerationSettings
        {
            font = font,
            color = Color.white,
            fontSize = 22,
            lineSpacing = 1f,
            richText = true,
            scaleFactor = 1f,
            textAnchor = TextAnchor.UpperLeft,
            horizontalOverflow = HorizontalWrapMode.Wrap,
            verticalOverflow = VerticalWrapMode.Overflow,
            generationExtents = new Vector2(600f, 0f),
            pivot = new Vector2(0.5f, 0.5f),
        };
        m_Generator.Populate(m_Plain, m_Settings);
        m_Generator.Populate(m_Markup, m_Settings);
    }

    [Benchmark(Baseline = true)]
    public int PopulatePlain()
    {
        m_Generator.Invalidate();
        m_Generator.Populate(m_Plain, m_Settings);
        return m_Generator.vertexCount;
    }

    [Benchmark]
    public int PopulateMarkup()
    {
        m_Generator.Invalidate();
        m_Generator.Populate(m_Markup, m_Settings);
        return m_Generator.vertexCount;
    }

    [Benchmark]
    public float PreferredHeight() => m_Generator.GetPreferredHeight(m_Plain, m_Settings);
}
