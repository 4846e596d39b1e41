namespace HoleTown.Game;

/// <summary>
/// Plays a sound effect of the data's sound list through the manager, for content: bind <see cref="Play()"/> to a
/// button's onClick or a timeline signal (with <c>arg:</c> to name another effect), or set
/// <see cref="playOnStart"/> on a template so that every instance sounds once. With <see cref="lifetime"/>
/// above 0 the object removes itself after that many seconds, for effect objects that only make a sound. An
/// instance taken again from its pool (<see cref="TemplatePool"/>) sounds again, as a new one would.
/// </summary>
public class SePlayer : Script, TemplatePool.IReusable
{
    /// <summary>The effect's number: its index in the data's sound list.</summary>
    public int se;
    public bool playOnStart;
    public float lifetime;
    private GameManager? _gm;

    protected override void Start()
    {
        if (playOnStart) Play();
        if (lifetime > 0f) Destroy(gameObject, lifetime);
    }

    public void Reuse()
    {
        if (playOnStart) Play();
    }

    public void Play() => Play(se);

    public void Play(int n)
    {
        _gm ??= GameManager.Init();
        _gm.SePlay(n);
    }
}
