namespace SixTrials.Engine.Audio.Synth;

/// <summary>The recipes of every clip of the library.</summary>
internal static class SoundBank
{
    public static AudioClip[] BuildAll()
    {
        var list = new AudioClip[ClipNames.All.Length];
        for (int i = 0; i < list.Length; i++)
        {
            // Provisional tone until the recipes land.
            var s = new float[AudioClip.Rate22k];
            for (int k = 0; k < s.Length; k++) s[k] = 0.3f * MathF.Sin(2 * MathF.PI * (220 + 20 * i) * k / AudioClip.Rate22k);
            list[i] = new AudioClip(ClipNames.All[i], s, AudioClip.Rate22k);
        }
        return list;
    }
}
