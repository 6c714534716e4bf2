namespace Dashlings.Platform;

/// <summary>A mixer of output groups; exposed parameters set a group's volume in decibels (0 full, -80 silent).</summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> groupOfParameter = new(StringComparer.Ordinal);

    public string Name { get; }
    public event Action? Changed;

    public AudioMixer(string name) { Name = name; }

    /// <summary>Exposes a parameter that drives the volume of <paramref name="group"/>.</summary>
    public void Expose(string parameter, string group)
    {
        groupOfParameter[parameter] = group;
        if (!parameters.ContainsKey(parameter)) parameters[parameter] = 0f;
    }

    public bool SetFloat(string parameter, float decibels)
    {
        if (!groupOfParameter.ContainsKey(parameter)) return false;
        parameters[parameter] = decibels;
        Changed?.Invoke();
        return true;
    }

    public bool GetFloat(string parameter, out float decibels) => parameters.TryGetValue(parameter, out decibels);

    /// <summary>Linear gain (0..1) of a group: the product of the parameters that drive it.</summary>
    public float GroupGain(string? group)
    {
        if (group == null) return 1f;
        float g = 1f;
        foreach (var kv in groupOfParameter)
            if (kv.Value == group) g *= DecibelsToGain(parameters[kv.Key]);
        return g;
    }

    public static float DecibelsToGain(float db) => db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
}
