/*
 * Checks the life of a DataObject: creation by class, copying, immediate destruction and the
 * refusal of unsuitable classes. Notes records its own hooks in a list, so each test reads the
 * order of calls from the object itself, and NotData counts its constructor runs.
 */
using Engine;

namespace Engine.Tests.Core;

public class DataObjectTests : EngineTest
{
    public sealed class Notes : DataObject
    {
        public readonly List<string> Heard = new();
        public int payload;
        protected override void Awake() => Heard.Add("awake");
        protected override void OnEnable() => Heard.Add("enable");
        protected override void OnDisable() => Heard.Add("disable");
        protected override void OnDestroy() => Heard.Add("destroy");
        /// <summary>
        /// Has to run on the copy before its Awake: a later clear would wipe the "awake" and
        /// "enable" entries the copy test expects.
        /// </summary>
        protected override void OnCloned(DataObject original) => Heard.Clear();
    }

    public sealed class NotData
    {
        /// <summary>
        /// Static, so constructions can be counted even though no instance comes back to ask.
        /// </summary>
        public static int Built;
        public NotData() => Built++;
    }

    [Fact]
    public void A_data_object_is_made_by_class_wakes_enabled_and_hears_its_destruction()
    {
        var notes = (Notes)DataObject.CreateInstance(typeof(Notes))!;
        Assert.Equal(["awake", "enable"], notes.Heard);
        Assert.True(notes.IsEnabled);
        EngineObject.DestroyImmediate(notes);
        Assert.Equal(["awake", "enable", "disable", "destroy"], notes.Heard);
        Assert.False(notes.IsAlive());
    }

    [Fact]
    public void A_copy_is_a_new_live_object_that_wakes_on_its_own()
    {
        var notes = DataObject.CreateInstance<Notes>();
        notes.payload = 7;
        Notes copy = EngineObject.Instantiate(notes);
        Assert.NotSame(notes, copy);
        Assert.Equal(7, copy.payload);
        Assert.Equal(["awake", "enable"], copy.Heard);
        Assert.NotEqual(notes.GetInstanceID(), copy.GetInstanceID());
    }

    [Fact]
    public void Classes_that_are_not_data_objects_are_refused_without_being_built()
    {
        ExpectErrors();
        Debug.WriteToStandardError = false;
        Assert.Null(DataObject.CreateInstance(typeof(NotData)));
        // The base class itself is refused like a foreign type, and a null type gives null instead
        // of an exception.
        Assert.Null(DataObject.CreateInstance(typeof(DataObject)));
        Assert.Null(DataObject.CreateInstance(null));
        Assert.Equal(0, NotData.Built);
    }
}
