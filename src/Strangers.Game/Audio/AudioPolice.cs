namespace Strangers.Game.Audio;

/// <summary>
/// Caps how many objects of a scene may sound at once. It hands out permits, one per sounding
/// object, up to <see cref="limit"/>; a permit lapses <see cref="cooldown"/> seconds after it was
/// granted or last renewed. A request that finds the list full takes the permit of the earliest
/// granted holder of strictly lower priority, or is refused. The share of permits in use drives the
/// crowd rumble. Refusing only stops new sounds from starting; nothing already playing is cut.
/// </summary>
public sealed class AudioPolice : Simpleton<AudioPolice>
{
    public const string RumbleParameter = "Rumble";

    /// <summary>Most permits held at once; 0 or less refuses everything.</summary>
    [NonNegative] public int limit;
    /// <summary>Seconds a permit lasts after it was granted or last renewed.</summary>
    public float cooldown;
    /// <summary>Receives the share of permits in use as "Rumble"; optional.</summary>
    public AudioEmitter? rumbleEmitter;
    /// <summary>While set every request is refused (scene endings silence the footsteps).</summary>
    public bool banAll;

    /// <summary>Permits held, in the order they were granted.</summary>
    private readonly List<SourceLicense> sourceLicenses = new();

    // Permits that were evicted or lapsed, filled in again for the next grant: a scene full of
    // footsteps then asks and answers without allocating.
    private readonly Stack<SourceLicense> spareLicenses = new();

    /// <summary>The most permits made before the first frame; a larger limit makes the rest as they are first needed.</summary>
    private const int PermitsMadeAhead = 64;

    protected override void OnStart()
    {
        // A full list's worth of permits from the start, so the first busy seconds allocate nothing either.
        int ahead = Math.Clamp(limit, 0, PermitsMadeAhead);
        if (sourceLicenses.Capacity < ahead) sourceLicenses.Capacity = ahead;
        spareLicenses.EnsureCapacity(ahead);
        while (spareLicenses.Count + sourceLicenses.Count < ahead) spareLicenses.Push(new SourceLicense(null!, 0f, 0f));
    }

    /// <summary>Permits held now, in the order they were granted (lapsed ones stay until the next frame's purge).</summary>
    public IReadOnlyList<SourceLicense> SourceLicenses => sourceLicenses;

    /// <summary>May <paramref name="source"/> start a sound now? A yes renews its permit or grants a new one.</summary>
    public bool RequestAudio(SceneObject source, float priority)
    {
        if (banAll) return false;
        float now = Time;

        for (int i = 0; i < sourceLicenses.Count; i++)
        {
            var held = sourceLicenses[i];
            if (held.source.IsSame(source))
            {
                held.time = now;
                return true;
            }
        }

        if (sourceLicenses.Count >= limit)
        {
            int lower = -1;
            for (int i = 0; i < sourceLicenses.Count; i++)
            {
                if (sourceLicenses[i].priority < priority)
                {
                    lower = i;
                    break;
                }
            }
            if (lower < 0) return false;
            Release(lower);
        }

        if (spareLicenses.TryPop(out var license))
        {
            license.source = source;
            license.time = now;
            license.priority = priority;
        }
        else license = new SourceLicense(source, now, priority);
        sourceLicenses.Add(license);
        return true;
    }

    private void Release(int index)
    {
        var license = sourceLicenses[index];
        sourceLicenses.RemoveAt(index);
        license.source = null!; // no hold on an object that may be gone
        spareLicenses.Push(license);
    }

    protected override void OnFrame()
    {
        float now = Time;
        for (int i = sourceLicenses.Count - 1; i >= 0; i--)
        {
            var held = sourceLicenses[i];
            if (!held.source.IsAlive() || now - held.time >= cooldown) Release(i);
        }

        if (rumbleEmitter.IsAlive())
        {
            // With no positive limit there are never permits: the rumble stays silent rather than NaN.
            float share = limit > 0 ? sourceLicenses.Count / (float)limit : 0f;
            rumbleEmitter.SetParameter(RumbleParameter, share);
        }
    }
}
