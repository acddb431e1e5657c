using Engine;
using Engine.Audio;

namespace Content.Sound;

/// <summary>Builds a sound's samples (mono, at <see cref="Synth.SampleRate"/>) from a seeded random source.</summary>
public delegate float[] SoundRecipe(ref SynthRandom rng);

/// <summary>
/// The game's sounds by name: each name has a recipe, built once on first use into a clip of that name.
/// Each recipe's random source is seeded from the sound's name, so a sound is the same on every run.
/// Every clip ends with a short fade so that it never clicks off. The kinds' own tables add their sounds
/// with <see cref="Add"/>; <see cref="RegisterResources"/> makes each loadable as "Sounds/&lt;name&gt;".
/// </summary>
public static class SoundLibrary
{
    /// <summary>The resource folder of the sounds.</summary>
    public const string Folder = "Sounds";

    private static readonly Dictionary<string, SoundRecipe> Recipes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["sword_swing"] = SoundRecipes.SwordSwing,
        ["hit_flesh"] = SoundRecipes.HitFlesh,
        ["hit_steel"] = SoundRecipes.HitSteel,
        ["block"] = SoundRecipes.Block,
        ["footstep"] = SoundRecipes.Footstep,
        ["ui_click"] = SoundRecipes.UiClick,
    };

    private static readonly Dictionary<string, AudioClip> Built = new(StringComparer.OrdinalIgnoreCase);

    // Samples being made on worker threads for sounds about to be built, with the recipe they follow.
    private static readonly Dictionary<string, (SoundRecipe recipe, Task<float[]> samples)> Preparing = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Every sound name, in the order added.</summary>
    public static IEnumerable<string> Names => Recipes.Keys;

    public static bool Has(string name) => name is not null && Recipes.ContainsKey(name);

    /// <summary>Adds (or replaces) the recipe of a sound; a clip already built under that name is rebuilt on next use.</summary>
    public static void Add(string name, SoundRecipe recipe)
    {
        if (string.IsNullOrEmpty(name) || recipe is null)
        {
            Debug.LogError("SoundLibrary.Add: a sound needs a name and a recipe.");
            return;
        }
        Recipes[name] = recipe;
        Built.Remove(name);
        Resources.Register(Folder + "/" + name, () => Get(name));
    }

    /// <summary>The clip of a sound, built on first use; null (with a warning) for an unknown name.</summary>
    public static AudioClip? Get(string name)
    {
        if (name is not null && Built.TryGetValue(name, out AudioClip? clip) && clip.IsAlive()) return clip;
        clip = Build(name!);
        if (clip is not null) Built[name!] = clip;
        return clip;
    }

    /// <summary>
    /// Starts making the samples of the named sounds not built yet on worker threads, so that a set of sounds built
    /// one after the other (a fighter's table) takes about as long as its longest sound. <see cref="Get"/> and
    /// <see cref="Build"/> take the samples when they come to the sound, the same as they would have made them.
    /// Unknown names are left to those to report.
    /// </summary>
    public static void Prepare(IEnumerable<string> names)
    {
        foreach (string name in names)
        {
            if (name is null || !Recipes.TryGetValue(name, out SoundRecipe? recipe)) continue;
            if (Built.TryGetValue(name, out AudioClip? clip) && clip.IsAlive()) continue;
            if (Preparing.TryGetValue(name, out var started) && started.recipe == recipe) continue;
            string seed = name.ToLowerInvariant();
            Preparing[name] = (recipe, Task.Run(() =>
            {
                SynthRandom rng = SynthRandom.FromName(seed);
                return recipe(ref rng);
            }));
        }
    }

    /// <summary>A freshly built clip of a sound (not kept); null (with a warning) for an unknown name.</summary>
    public static AudioClip? Build(string name)
    {
        if (name is null || !Recipes.TryGetValue(name, out SoundRecipe? recipe))
        {
            Debug.LogWarning($"SoundLibrary: no sound named \"{name}\".");
            return null;
        }
        SynthRandom rng = SynthRandom.FromName(name.ToLowerInvariant());
        float[] samples;
        try
        {
            // Samples made ahead for this recipe are taken once; a recipe replaced since is made anew.
            samples = Preparing.Remove(name, out var ahead) && ahead.recipe == recipe ? ahead.samples.GetAwaiter().GetResult() : recipe(ref rng);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            return null;
        }
        if (samples is null || samples.Length == 0)
        {
            Debug.LogError($"SoundLibrary: the recipe of \"{name}\" made no samples.");
            return null;
        }
        Synth.FadeEdges(samples, 0f, 0.005f);
        return Synth.ToClip(name, samples);
    }

    /// <summary>Registers every sound as a resource "Sounds/&lt;name&gt;" (built on first load).</summary>
    public static void RegisterResources()
    {
        foreach (string name in Recipes.Keys)
        {
            string n = name;
            Resources.Register(Folder + "/" + n, () => Get(n));
        }
    }
}
