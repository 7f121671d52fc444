/*
 * Tests of RecordJson, which turns plain objects into JSON text and back. Sample gathers the
 * supported field kinds together with fields that must stay out of the text, and gives them
 * initial values that tests can recognise. A value found after reading therefore shows whether it
 * came from the text or from the constructor. The tests cover full round trips, partial text laid
 * over defaults, stable output, and errors that name the field at fault.
 */
using System;
using System.Collections.Generic;
using Xunit;

namespace Engine.Tests.Assets;

public class RecordJsonTests
{
    public enum Mood
    {
        Calm,
        Angry,
    }

    [Serializable]
    public sealed class Stats
    {
        public int level = 1;
        public string title = "novice";
        public Vector3 offset = new(1, 2, 3);
    }

    /// <summary>
    /// One instance shared by every Sample that keeps its default. Its level of 9 differs from the
    /// 1 that a new Stats has, so a test can tell merging into the owner's value from starting
    /// afresh.
    /// </summary>
    private static readonly Stats s_Veteran = new() { level = 9, title = "veteran" };

    public sealed class Sample
    {
        public int count = 5;
        public long big = long.MaxValue;
        public float ratio = 0.25f;
        public double precise = 1.0 / 3.0;
        public bool on = true;
        public string text = "héllo \"quoted\"";
        public char letter = 'x';
        public Mood mood = Mood.Angry;
        public Vector2 v2 = new(0.5f, -1);
        public Quaternion rotation = Quaternion.Euler(10, 20, 30);
        public Color tint = new(0.1f, 0.2f, 0.3f, 0.4f);
        public Color32 tint32 = new(1, 2, 3, 4);
        public Rect area = new(1, 2, 3, 4);
        public Bounds box = new(new Vector3(1, 1, 1), new Vector3(2, 4, 6));
        public int[] numbers = { 3, 1, 2 };
        public List<Stats> party = new() { new Stats(), new Stats { level = 7, title = "hero" } };
        public Dictionary<string, int> scores = new() { ["b"] = 2, ["a"] = 1 };
        public Stats nested = new();
        public Stats veteran = s_Veteran;
        public AnimationCurve curve = new(new Keyframe(0, 0, 0, 1), new Keyframe(1, 2, 1, 0));
        public Gradient gradient = new();
        /// <summary>
        /// JSON has no number for NaN or infinity, so this field and the next need a written form
        /// of their own.
        /// </summary>
        public float notANumber = float.NaN;
        public float infinite = float.NegativeInfinity;
        public int? maybe = 3;

        /// <summary>
        /// The attribute brings a private field into the text. m_Hidden, private without it, stays
        /// out, as do the NonSerialized and the readonly field.
        /// </summary>
        [SerializeField]
        private int m_Secret = 11;

        private int m_Hidden = 13;

        [NonSerialized]
        public int transient = 17;

        public readonly int constant = 19;

        public int Secret
        {
            get => m_Secret;
            set => m_Secret = value;
        }

        public int Hidden
        {
            get => m_Hidden;
            set => m_Hidden = value;
        }
    }

    /// <summary>
    /// Fields that must not travel are set to something other than their default: Hidden is 55 in
    /// the original, and the copy must show the 13 of its initialiser. The opposite holds for
    /// maybe, whose default is 3: null in the copy proves that null was written and read, not
    /// skipped.
    /// </summary>
    [Fact]
    public void EveryKindOfFieldSurvivesARoundTrip()
    {
        var original = new Sample
        {
            count = -9,
            ratio = 1e-7f,
            mood = Mood.Calm,
            nested = new Stats { level = 42 },
            Secret = 99,
            Hidden = 55,
            transient = 1,
            maybe = null,
        };
        original.gradient.SetKeys(
            new[] { new GradientColorKey(Color.red, 0), new GradientColorKey(Color.blue, 1) },
            new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0.5f, 1) });
        original.curve.postWrapMode = WrapMode.Loop;

        string json = RecordJson.ToJson(original);
        Sample copy = RecordJson.FromJson<Sample>(json);

        Assert.Equal(-9, copy.count);
        Assert.Equal(long.MaxValue, copy.big);
        Assert.Equal(1e-7f, copy.ratio);
        Assert.Equal(1.0 / 3.0, copy.precise);
        Assert.Equal(original.text, copy.text);
        Assert.Equal('x', copy.letter);
        Assert.Equal(Mood.Calm, copy.mood);
        // Compares the components with ==, so the floats must come back exactly and not just
        // nearly.
        Assert.True(copy.rotation.x == original.rotation.x && copy.rotation.w == original.rotation.w);
        Assert.Equal(original.tint, copy.tint);
        Assert.Equal(original.tint32, copy.tint32);
        Assert.Equal(original.area, copy.area);
        Assert.Equal(original.box.center, copy.box.center);
        Assert.Equal(original.box.size, copy.box.size);
        Assert.Equal(new[] { 3, 1, 2 }, copy.numbers);
        Assert.Equal(7, copy.party[1].level);
        Assert.Equal("hero", copy.party[1].title);
        Assert.Equal(2, copy.scores["b"]);
        Assert.Equal(42, copy.nested.level);
        Assert.Equal(2, copy.curve.keys.Length);
        Assert.Equal(1f, copy.curve.keys[0].outTangent);
        Assert.Equal(WrapMode.Loop, copy.curve.postWrapMode);
        Assert.Equal(Color.blue, copy.gradient.colorKeys[1].color);
        Assert.Equal(0.5f, copy.gradient.alphaKeys[1].alpha);
        Assert.True(float.IsNaN(copy.notANumber));
        Assert.Equal(float.NegativeInfinity, copy.infinite);
        Assert.Null(copy.maybe);
        Assert.Equal(99, copy.Secret);
        Assert.Equal(13, copy.Hidden);
        Assert.Equal(17, copy.transient);
        Assert.DoesNotContain("m_Hidden", json);
        Assert.DoesNotContain("transient", json);
        Assert.DoesNotContain("constant", json);
        // Enums are written by name, although a number is accepted when reading, as the overwrite
        // test shows.
        Assert.Contains("\"mood\":\"Calm\"", json);
    }

    [Fact]
    public void FieldsMissingFromTheTextKeepTheirConstructorDefaults()
    {
        // The text also holds a comment and a trailing comma, which strict JSON forbids and this
        // reader must accept because the content is written by hand.
        Sample copy = RecordJson.FromJson<Sample>("{\"count\": 1, /* authored */ \"nested\": {\"title\": \"x\"},}");
        Assert.Equal(1, copy.count);
        Assert.Equal("x", copy.nested.title);
        Assert.Equal(1, copy.nested.level);
        Assert.Equal(new Vector3(1, 2, 3), copy.nested.offset);
        Assert.Equal(0.25f, copy.ratio);
        Assert.Equal(11, copy.Secret);
    }

    [Fact]
    public void ANestedRecordLeftPartlyOutKeepsWhatItsOwnerSetUp()
    {
        // Each value names only some members, and the rest come from what Sample set up. For v2
        // the default (0.5, -1) becomes (0.5, 4), and for veteran the level stays 9 instead of
        // falling to the 1 of a new Stats.
        Sample copy = RecordJson.FromJson<Sample>("{\"veteran\": {\"title\": \"x\"}, \"v2\": {\"y\": 4}, \"tint\": {\"a\": 1}}");
        Assert.Equal(("x", 9), (copy.veteran.title, copy.veteran.level));
        Assert.Equal(new Vector2(0.5f, 4), copy.v2);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), copy.tint);
        // The owner's default instance, shared by every sample, is left as it was.
        Assert.NotSame(s_Veteran, copy.veteran);
        Assert.Equal("veteran", new Sample().veteran.title);
    }

    [Fact]
    public void OverwriteChangesOnlyTheFieldsGiven()
    {
        var target = new Sample { count = 3, text = "keep" };
        // Here the enum is given as a number, 0 being Calm, and the unknown field is passed over
        // together with its array value.
        RecordJson.FromJsonOverwrite("{\"count\": 4, \"mood\": 0, \"unknownField\": [1, 2]}", target);
        Assert.Equal(4, target.count);
        Assert.Equal("keep", target.text);
        Assert.Equal(Mood.Calm, target.mood);
    }

    [Fact]
    public void OutputDoesNotDependOnDictionaryInsertionOrder()
    {
        var a = new Sample { scores = new() { ["x"] = 1, ["y"] = 2 } };
        var b = new Sample { scores = new() { ["y"] = 2, ["x"] = 1 } };
        // The samples differ only in insertion order, so equal text means that the keys are
        // written in an order of their own.
        Assert.Equal(RecordJson.ToJson(a), RecordJson.ToJson(b));
    }

    /// <summary>
    /// The second argument must occur in the message, as a path down to the element where there is
    /// one. A fraction for an int is refused, not rounded, and 99999999999 is refused because it
    /// exceeds int.MaxValue, 2147483647. Text that breaks off has no field to blame, so its message
    /// speaks of JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"count\": \"seven\"}", "count")]
    [InlineData("{\"party\": [{\"level\": 1.5}]}", "party[0].level")]
    [InlineData("{\"mood\": \"Sleepy\"}", "mood")]
    [InlineData("{\"count\": 99999999999}", "count")]
    [InlineData("{\"nested\": [1]}", "nested")]
    [InlineData("{\"letter\": \"ab\"}", "letter")]
    [InlineData("{\"count\": ", "JSON")]
    public void BadTextIsRefusedNamingTheField(string json, string expected)
    {
        ArgumentException e = Assert.Throws<ArgumentException>(() => RecordJson.FromJson<Sample>(json));
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// Node has a field of its own type, so handling the type must not unroll it without end. The
    /// recursion follows the data and stops at the null next of the second node.
    /// </summary>
    [Fact]
    public void RecordsThatContainTheirOwnTypeAreSupported()
    {
        var chain = new Node { value = 1, next = new Node { value = 2 } };
        Node copy = RecordJson.FromJson<Node>(RecordJson.ToJson(chain));
        Assert.Equal(2, copy.next!.value);
        Assert.Null(copy.next.next);
    }

    [Fact]
    public void SceneObjectsAreNotRecords()
    {
        // The text is valid and sets nothing, so it is the type alone that causes the refusal.
        Assert.Throws<ArgumentException>(() => RecordJson.FromJson<Transform>("{}"));
    }

    [Serializable]
    public sealed class Node
    {
        public int value;
        public Node? next;
    }
}
