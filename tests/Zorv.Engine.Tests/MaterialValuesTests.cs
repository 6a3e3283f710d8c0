/*
 * Checks the named float sets that materials and renderers hold. A renderer's own values hide the
 * material's values of the same name; `ReadValues` merges both into a set, and `ApplyValues`
 * replaces the renderer's own values with a set's content. Names that are absent read as zero.
 */
namespace Zorv.Engine.Tests;

public class MaterialValuesTests
{
    [Fact]
    public void Floats_are_set_and_read_by_name_and_absent_ones_read_zero()
    {
        // Starts small so that the twenty additions force it to grow.
        var values = new MaterialValues(1);
        for (int i = 0; i < 20; i++)
        {
            values.SetFloat("_V" + i, i);
        }
        // A separate string object with equal text must overwrite the entry, not add a second; the
        // count of 20 confirms it.
        values.SetFloat(new string("_V3".AsSpan()), 33f);

        Assert.Equal(20, values.Count);
        Assert.Equal(33f, values.GetFloat("_V3"));
        Assert.Equal(19f, values.GetFloat("_V19"));
        Assert.Equal(0f, values.GetFloat("_None"));
        Assert.False(values.TryGetFloat("_None", out _));
        Assert.Equal("_V0", values.NameAt(0));
        // Index 20 is one past the last entry.
        Assert.Throws<ArgumentOutOfRangeException>(() => values.ValueAt(20));
    }

    [Fact]
    public void Renderer_reads_its_own_values_over_the_material_and_apply_replaces_them()
    {
        var core = new EngineCore(new ManualClock());
        var renderer = core.CreateSceneObject("model").AddComponent<Renderer>();
        renderer.SharedMaterial = new Material("skinning");
        renderer.SharedMaterial.SetFloat("_Speed", 1f);
        renderer.SharedMaterial.SetFloat("_Blend", 1f);
        var set = new MaterialValues();

        renderer.ReadValues(set);
        set.SetFloat("_Speed", 2f);
        set.SetFloat("_AnimStart", 3f);
        renderer.ApplyValues(set);
        // Changes the set after it was applied; the renderer must still read 3, so it does not
        // share the caller's set.
        set.SetFloat("_AnimStart", 99f);

        Assert.Equal(2f, renderer.GetFloat("_Speed"));
        Assert.Equal(3f, renderer.GetFloat("_AnimStart"));
        Assert.Equal(1f, renderer.GetFloat("_Blend"));
        // One apply raises the version once, and reading does not raise it.
        Assert.Equal(1, renderer.ValuesVersion);

        // An empty set clears the renderer's own values: `_Speed` falls back to the material's 1,
        // and `_AnimStart`, which the material lacks, to 0.
        renderer.ApplyValues(new MaterialValues());
        Assert.Equal(1f, renderer.GetFloat("_Speed"));
        Assert.Equal(0f, renderer.GetFloat("_AnimStart"));
        var again = new MaterialValues();
        renderer.ReadValues(again);
        Assert.Equal(2, again.Count);
    }

    [Fact]
    public void Reading_into_a_small_set_keeps_every_material_value_as_the_set_grows()
    {
        var core = new EngineCore(new ManualClock());
        var renderer = core.CreateSceneObject("model").AddComponent<Renderer>();
        renderer.SharedMaterial = new Material("skinning");
        for (int i = 0; i < 9; i++)
        {
            // Values start at 1 because a lost entry would read as 0 and could pass for a real
            // one.
            renderer.SharedMaterial.SetFloat("_M" + i, i + 1);
        }
        var own = new MaterialValues();
        own.SetFloat("_Own", 0.5f);
        renderer.ApplyValues(own);
        var set = new MaterialValues(1);

        renderer.ReadValues(set);

        // Nine material values and one of the renderer's own.
        Assert.Equal(10, set.Count);
        Assert.Equal(0.5f, set.GetFloat("_Own"));
        Assert.All(Enumerable.Range(0, 9), i => Assert.Equal(i + 1f, set.GetFloat("_M" + i)));
    }
}
