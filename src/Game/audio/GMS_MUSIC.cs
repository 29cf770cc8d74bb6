using Beatbound.Platform.Audio;
using Beatbound.Platform.Scenes;
using Beatbound.Platform.Settings;
using Beatbound.Platform.Timing;
using Beatbound.Platform.Tweens;

namespace Beatbound.Audio;

/// <summary>
/// The music player, one for the game: in the menu a preview of the selected song (its first 16 s, faded in
/// and out, over and over); in a run the song from its beginning, paused at a miss, resumed on a continue,
/// replayed faster and higher at every endless leap, stopped on restart or home.
/// <para>The music switch mutes the player's output: the menu loop's fades and a run's song go on setting the
/// volume as they always do, and none of it is heard while the switch is off.</para>
/// </summary>
public sealed class GMS_MUSIC : Manager<GMS_MUSIC>
{
    private static bool musicOn = true;

    /// <summary>
    /// The setting of how late, in milliseconds, the sound reaches the player after the ball is seen on its beat:
    /// positive when the sound comes later (the output's delay), negative when it comes earlier (a display slower
    /// than the speakers).
    /// </summary>
    public const string OFFSET_SETTING = "Audio:OffsetMs";

    /// <summary>The largest offset taken either way; a larger setting is taken as this.</summary>
    public const int MAX_OFFSET_MS = 500;

    private double offsetSeconds;

    // A run's song held back (a sound heard early): it sounds from the first frame at or after this time.
    private long heldUntilTicks = -1;

    /// <summary>The player all music goes through: the one on this object.</summary>
    public AudioPlayer? auSource;

    /// <summary>The menu song, or the song of the coming or running run.</summary>
    public AudioClip? SongPlay;

    /// <summary>The running menu loop.</summary>
    public SequenceHandle seqMusicMain;

    static GMS_MUSIC() => ManagerRegistry.RegisterReset(static () => musicOn = true);

    /// <summary>The setting that remembers the music switch between launches.</summary>
    public const string SWITCH_SETTING = "Audio:MusicOn";

    /// <summary>The music switch: each launch starts as the player last left it (on when never set). Off mutes the music at once, whatever plays.</summary>
    public static bool isOnMusic
    {
        get => musicOn;
        set
        {
            musicOn = value;
            if (instance?.auSource is { } player) player.Mute = !value;
        }
    }

    private AudioPlayer player
    {
        get
        {
            if (auSource != null) return auSource;
            // Authored scenes put the player on the music object; a bare object still gets one.
            auSource = GetComponent<AudioPlayer>() ?? SceneObject.AddComponent<AudioPlayer>();
            auSource.Mute = !musicOn;
            return auSource;
        }
    }

    protected override void OnFirstEnable()
    {
        _ = player;
        isOnMusic = Host.TryGetService<GameSettings>()?.GetBool(SWITCH_SETTING, true) ?? true;
        offsetSeconds = (Host.TryGetService<GameSettings>()?.GetClampedInt(OFFSET_SETTING, 0, -MAX_OFFSET_MS, MAX_OFFSET_MS) ?? 0) / 1000.0;
    }

    protected override void Update()
    {
        if (heldUntilTicks < 0 || Clock.Ticks < heldUntilTicks) return;
        // The song sounds from where it would be by now had it started at its time: the frame's lateness is
        // skipped rather than heard late.
        var p = player;
        double late = GameClock.ToSeconds(Clock.Ticks - heldUntilTicks) * p.Pitch;
        heldUntilTicks = -1;
        p.UnPause();
        if (late > 0) p.Seek(late);
    }

    /// <summary>
    /// How late the sound is heard after the ball is seen, in seconds (the <c>Audio:OffsetMs</c> setting, −0.5 to
    /// 0.5 s: speakers, headphones and sound servers add their own delay, displays theirs). A run's song starts
    /// that far into itself, so what is heard is on the ball's beat, and its position reads that much ahead of
    /// play; a negative offset holds the song back that long instead, and its position reads behind.
    /// </summary>
    public double OffsetSeconds
    {
        get => offsetSeconds;
        set => offsetSeconds = Math.Clamp(value, -MAX_OFFSET_MS / 1000.0, MAX_OFFSET_MS / 1000.0);
    }

    /// <summary>Sets the player's volume (the switch passes 0 or 1).</summary>
    public void SetVolumeMusic(int volume) => player.Volume = volume;

    /// <summary>
    /// Takes the clip of the coming run: ends the menu loop where it is, and fades what plays to silence in 1 s,
    /// then stops it. The new clip waits for <see cref="PlayMusic"/>.
    /// </summary>
    public void LoadMusicPlay(AudioClip? songPlay)
    {
        seqMusicMain.Kill(complete: false);
        SongPlay = songPlay;
        var p = player;
        p.TweenVolume(0, 1f).OnComplete(p.Stop);
    }

    /// <summary>Takes the menu song and starts the menu loop with it.</summary>
    public void LoadMusicMain(AudioClip? songPlay)
    {
        SongPlay = songPlay;
        PlayMusicMain();
    }

    /// <summary>
    /// The menu loop: from silence, fade in over 3 s, hold 10 s, fade out over 3 s, then the song starts again
    /// from its beginning; 16 s a cycle, for ever. Nothing starts while the music switch is off.
    /// </summary>
    public void PlayMusicMain()
    {
        heldUntilTicks = -1;
        if (!isOnMusic) return;
        var p = player;
        claimPlayer(p);
        p.Volume = 0;
        playSong();
        var s = Host.Tweens.Sequence();
        s.Append(p.TweenVolume(1, 3f))
            .AppendInterval(10f)
            .Append(p.TweenVolume(0, 3f).OnComplete(restartSong))
            .SetLoops(-1);
        seqMusicMain = s;
    }

    private void restartSong()
    {
        player.Stop();
        playSong();
    }

    /// <summary>Pauses the song where it is (a miss).</summary>
    public void MusicPause()
    {
        heldUntilTicks = -1;
        player.Pause();
    }

    /// <summary>Starts the run's song from its beginning at full volume (the run's first tap).</summary>
    public void PlayMusic()
    {
        var p = player;
        claimPlayer(p);
        p.Volume = 1;
        playSong();
        startAhead(p);
    }

    // The run's song (not the menu's) starts ahead by the sound's delay, in song time at the player's pitch.
    private void startAhead(AudioPlayer p) => startAt(p, 0);

    /// <summary>Puts the song just started at <paramref name="songSeconds"/>, plus the sound's delay (in song time at its pitch).</summary>
    private void startAt(AudioPlayer p, double songSeconds)
    {
        heldUntilTicks = -1;
        if (SongPlay == null) return;
        double to = songSeconds + offsetSeconds * p.Pitch;
        if (to > 0) p.Seek(to);
        else if (to < 0)
        {
            // Before its start: held at its beginning until the time it reaches it.
            p.Pause();
            heldUntilTicks = Clock.Ticks + GameClock.FromSeconds(-to / Math.Max(p.Pitch, 0.05f));
        }
    }

    /// <summary>Resumes the paused song where it stopped (a continued run).</summary>
    public void ContinuesMusic()
    {
        heldUntilTicks = -1;
        player.UnPause();
    }

    /// <summary>
    /// Sets the pitch and plays the song again from its beginning (an endless leap). What still plays on the
    /// player is not stopped and takes the new pitch too.
    /// </summary>
    public void setPitchPlay(float pit) => setPitchPlay(pit, 0);

    /// <summary>As <see cref="setPitchPlay(float)"/>, the song starting <paramref name="songSeconds"/> into itself (song time).</summary>
    public void setPitchPlay(float pit, double songSeconds)
    {
        player.Pitch = pit;
        playSong();
        startAt(player, songSeconds);
    }

    /// <summary>Stops the player and puts the pitch back to 1 (restart, home).</summary>
    public void RestartMusic()
    {
        heldUntilTicks = -1;
        var p = player;
        p.Stop();
        p.Pitch = 1;
    }

    /// <summary>
    /// Before a new song starts, earlier fades on the player end where they are, without completing: a fade still
    /// running from loading the run's song would otherwise silence and stop the new song (a track laid in under a
    /// second lets the first tap come before that fade ends). What such a fade was taking away is stopped at once.
    /// </summary>
    private void claimPlayer(AudioPlayer p)
    {
        if (Host.Tweens.Kill(p, complete: false) > 0) p.Stop();
    }

    private void playSong()
    {
        if (SongPlay != null) player.PlayOneShot(SongPlay, 1f);
    }
}
