namespace Velmora.Engine;

/// <summary>
/// Plays a clip on its object. The source keeps its own play position: it advances with unscaled frame time × pitch
/// while playing, so a game paused through the time scale must also <see cref="Pause"/> its music. When the backend
/// gives the source a voice, the position follows what the device has actually played (see <see cref="BackendTime"/>).
/// A sound started during a frame counts that frame as played, as on a device the sound runs until the next frame.
/// </summary>
public sealed class AudioSource : Component
{
    /// <summary>Highest playback rate, as on the phone engines the game was made for.</summary>
    public const float MaxPitch = 3f;

    // Past this gap between our clock and the device's, jump to the device (a stall or a late seek).
    private const double SnapSeconds = 0.2;
    // Smaller gaps are closed smoothly with this time constant, so Time never jitters with the device's reports.
    private const double CorrectionSeconds = 0.5;

    private enum State { Stopped, Scheduled, Playing, Paused }

    private AudioClip? mClip;
    private State mState;
    private bool mPausedWhileScheduled;
    private double mPosition;
    private double mDelay;
    private float mVolume = 1f;
    private bool mIsMusic;

    /// <summary>The source plays music (the music volume applies to it); otherwise sound effects (the effects volume).</summary>
    public bool IsMusic
    {
        get => mIsMusic;
        set { mIsMusic = value; PushSettingsGuarded(); }
    }
    private float mPitch = 1f;
    private bool mLoop;
    private bool mMute;
    internal bool mPausedByAll;
    internal bool mRegistered;

    private IAudioVoice? mVoice;
    private AudioClip? mVoiceClip;
    private int mVoiceGeneration = -1;
    private bool mVoiceStarted;
    private bool mVoiceNeedsSeek;
    private bool mVoiceMoved;
    private double mVoiceStartPosition;
    private float mSentVolume = -1f, mSentPitch = -1f;
    private int mSentLoop = -1;
    private bool mWarnedUnloaded;
    private List<OneShot>? mOneShots;

    private sealed class OneShot
    {
        public required IAudioVoice Voice;
        public required float Scale;
        public bool Paused;
        public float SentVolume = -1f, SentPitch = -1f;
    }

    /// <summary>The clip to play; assigning another clip stops the source and rewinds it.</summary>
    public AudioClip? Clip
    {
        get => mClip;
        set
        {
            if (ReferenceEquals(mClip, value)) return;
            Stop();
            ReleaseVoice();
            mClip = value;
            mWarnedUnloaded = false;
        }
    }

    /// <summary>When true the clip starts over at its end instead of stopping.</summary>
    public bool Loop
    {
        get => mLoop;
        set { mLoop = value; PushSettingsGuarded(); }
    }

    /// <summary>Loudness 0..1.</summary>
    public float Volume
    {
        get => mVolume;
        set { mVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); PushSettingsGuarded(); }
    }

    /// <summary>Playback rate 0..<see cref="MaxPitch"/>: 1.2 plays 20 % faster, so the clip's times pass 1.2 × as fast.</summary>
    public float Pitch
    {
        get => mPitch;
        set { mPitch = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, MaxPitch); PushSettingsGuarded(); }
    }

    /// <summary>Silences the source without changing its volume or stopping its time.</summary>
    public bool Mute
    {
        get => mMute;
        set { mMute = value; PushSettingsGuarded(); }
    }

    /// <summary>
    /// Play position in seconds of the clip. Setting it seeks (while stopped, it is where the next Play starts).
    /// It rewinds to 0 on Stop, at the end of a clip and when another clip is assigned.
    /// </summary>
    public float Time
    {
        get => (float)mPosition;
        set
        {
            double t = float.IsNaN(value) ? 0 : Math.Max(0, value);
            if (mClip != null) t = Math.Min(t, mClip.Length);
            mPosition = t;
            if (mState == State.Playing) StartVoice(t);
            else if (mState == State.Paused) mVoiceNeedsSeek = true;
        }
    }

    /// <summary>
    /// Position the backend's voice reports (what the device has played), or null when there is no voice (null backend,
    /// nothing played yet). <see cref="Time"/> − BackendTime is the drift the source is correcting.
    /// </summary>
    public double? BackendTime => mVoice != null && mVoiceStarted ? mVoice.Position : null;

    /// <summary>True from Play (also during a delay before the sound starts) until Pause, Stop or the end of a clip that does not loop.</summary>
    public bool IsPlaying => mState is State.Playing or State.Scheduled;

    /// <summary>Plays the clip from <see cref="Time"/> (from the start after Stop or the end of the clip).</summary>
    public void Play()
    {
        if (!CanPlay(nameof(Play))) return;
        mPausedByAll = false;
        mDelay = 0;
        mState = State.Playing;
        StartVoice(mPosition);
    }

    /// <summary>
    /// Plays the clip from <see cref="Time"/> after this many seconds. The delay counts unscaled time (as a phone's
    /// audio clock does), and is held while the source is paused; 0 or less plays at once.
    /// </summary>
    public void PlayDelayed(float seconds)
    {
        if (!(seconds > 0)) { Play(); return; }
        if (!CanPlay(nameof(PlayDelayed))) return;
        mPausedByAll = false;
        mDelay = seconds;
        mState = State.Scheduled;
        EnsureVoice();
        if (mVoice != null && mVoiceStarted) { Call(mVoice.Stop); mVoiceStarted = false; }
    }

    /// <summary>Holds the sound (and a pending delay) where it is; <see cref="UnPause"/> continues.</summary>
    public void Pause()
    {
        mPausedByAll = false;   // the game's own pause outlasts AudioSystem.ResumeAll
        if (mState == State.Playing)
        {
            mState = State.Paused;
            mPausedWhileScheduled = false;
            if (mVoice != null && mVoiceStarted) Call(mVoice.Pause);
        }
        else if (mState == State.Scheduled)
        {
            mState = State.Paused;
            mPausedWhileScheduled = true;
        }
        if (mOneShots != null)
        {
            foreach (var shot in mOneShots)
                if (!shot.Paused && shot.Voice.IsPlaying) { shot.Paused = true; Call(shot.Voice.Pause); }
        }
    }

    /// <summary>Continues after <see cref="Pause"/>; does nothing otherwise.</summary>
    public void UnPause()
    {
        mPausedByAll = false;
        if (mOneShots != null)
        {
            foreach (var shot in mOneShots)
                if (shot.Paused) { shot.Paused = false; Call(shot.Voice.Resume); }
        }
        if (mState != State.Paused) return;
        if (mPausedWhileScheduled)
        {
            mState = State.Scheduled;
            return;
        }
        mState = State.Playing;
        if (mVoice != null && mVoiceStarted && !mVoiceNeedsSeek && mVoiceGeneration == AudioSystem.Generation)
        {
            var voice = mVoice;
            Call(voice.Resume);
            mVoiceMoved = false;
            mVoiceStartPosition = double.NaN;
            Call(() => mVoiceStartPosition = voice.Position);
        }
        else StartVoice(mPosition);
    }

    /// <summary>Stops the clip and its one-shots and rewinds to the start.</summary>
    public void Stop()
    {
        mState = State.Stopped;
        mPausedByAll = false;
        mPosition = 0;
        mDelay = 0;
        mVoiceNeedsSeek = false;
        if (mVoice != null && mVoiceStarted) Call(mVoice.Stop);
        mVoiceStarted = false;
        DisposeOneShots();
    }

    /// <summary>Plays a clip once over whatever the source plays, at the source's volume × <paramref name="volumeScale"/>; silent without a backend.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null) { EngineLog.Warning($"{this}: PlayOneShot without a clip"); return; }
        if (!IsActiveAndEnabled) { EngineLog.Warning($"{this}: PlayOneShot on a disabled audio source"); return; }
        if (clip.LoadState != AudioDataLoadState.Loaded) return;
        IAudioVoice? voice;
        try { voice = AudioSystem.Backend.CreateVoice(clip); }
        catch (Exception e) { EngineLog.Exception(e, $"{this}: audio backend"); return; }
        if (voice == null) return;
        var shot = new OneShot { Voice = voice, Scale = Math.Clamp(volumeScale, 0f, 1f) };
        Call(() =>
        {
            voice.Loop = false;
            voice.Pitch = mPitch;
            voice.Volume = OneShotVolume(shot);
            voice.Play(0);
        });
        (mOneShots ??= new List<OneShot>()).Add(shot);
    }

    /// <summary>
    /// Fills <paramref name="samples"/> (a power of two from 64 to 8192 bins, usually 512) with the magnitude spectrum
    /// of the clip around the play position, scaled by <see cref="Volume"/>. The clip is mixed to mono, so every channel
    /// gives the same spectrum; zeros while not playing, for a channel the clip lacks, and until the clip's samples
    /// around the position have been decoded in the background (a moment after the first call).
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FftWindow window)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (!SpectrumAnalyzer.IsValidSize(samples.Length))
            throw new ArgumentException($"spectrum size must be a power of two from {SpectrumAnalyzer.MinBins} to {SpectrumAnalyzer.MaxBins}", nameof(samples));
        if (!Enum.IsDefined(window)) throw new ArgumentOutOfRangeException(nameof(window));
        var clip = mClip;
        if (mState != State.Playing || clip == null || channel < 0 || channel >= Math.Max(1, clip.Channels))
        {
            Array.Clear(samples);
            return;
        }
        var pcm = clip.Pcm;
        if (pcm == null || !SpectrumAnalyzer.Compute(pcm, mPosition, mVolume, window, samples)) Array.Clear(samples);
    }

    protected internal override void OnEnable() => AudioSystem.Register(this);

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.Unregister(this);
    }

    protected internal override void OnDestroy() => ReleaseVoice();

    /// <summary>One frame of the source's own clock, run by <see cref="AudioSystem.Step"/>.</summary>
    internal void Step(double dt)
    {
        if (mState == State.Scheduled)
        {
            mDelay -= dt;
            if (mDelay <= 0)
            {
                // The part of the frame after the delay ran out has already been heard.
                mPosition += -mDelay * mPitch;
                mDelay = 0;
                mState = State.Playing;
                StartVoice(mPosition);
                CheckEnd();
            }
        }
        else if (mState == State.Playing)
        {
            if (mVoiceGeneration != AudioSystem.Generation) StartVoice(mPosition);   // the backend changed
            mPosition += dt * mPitch;
            FollowVoice(dt);
            CheckEnd();
        }

        if (mOneShots != null && mOneShots.Count > 0) StepOneShots();
        PushSettings();
    }

    internal bool HasOneShotsPlaying
    {
        get
        {
            if (mOneShots == null) return false;
            foreach (var shot in mOneShots)
                if (shot.Voice.IsPlaying) return true;
            return false;
        }
    }

    /// <summary>Drops the voice and one-shots (the backend is changing or the source goes away).</summary>
    internal void ReleaseVoice()
    {
        DisposeOneShots();
        var voice = mVoice;
        mVoice = null;
        mVoiceClip = null;
        mVoiceStarted = false;
        mVoiceGeneration = -1;
        if (voice != null) Call(voice.Dispose);
    }

    private bool CanPlay(string what)
    {
        if (mClip == null) { EngineLog.Warning($"{this}: {what} without a clip"); return false; }
        if (!IsActiveAndEnabled) { EngineLog.Warning($"{this}: {what} on a disabled audio source"); return false; }
        if (mClip.LoadState != AudioDataLoadState.Loaded && !mWarnedUnloaded)
        {
            mWarnedUnloaded = true;
            EngineLog.Warning($"{this}: clip {mClip.Name} has no audio data; it plays silently");
        }
        return true;
    }

    private void CheckEnd()
    {
        double length = mClip?.Length ?? 0;
        if (mPosition < length) return;
        if (mLoop && length > 0)
        {
            mPosition %= length;   // the voice loops by itself
            return;
        }
        // The end of the clip leaves one-shots playing, unlike Stop.
        mState = State.Stopped;
        mPosition = 0;
        if (mVoice != null && mVoiceStarted) mVoice.Stop();
        mVoiceStarted = false;
    }

    private void EnsureVoice()
    {
        if (mVoiceGeneration == AudioSystem.Generation && ReferenceEquals(mVoiceClip, mClip)) return;
        ReleaseVoice();
        mVoiceGeneration = AudioSystem.Generation;
        mVoiceClip = mClip;
        if (mClip == null || mClip.LoadState != AudioDataLoadState.Loaded) return;
        try { mVoice = AudioSystem.Backend.CreateVoice(mClip); }
        catch (Exception e) { EngineLog.Exception(e, $"{this}: audio backend"); mVoice = null; }
        mSentVolume = mSentPitch = -1f;
        mSentLoop = -1;
        PushSettingsGuarded();
    }

    private void StartVoice(double from)
    {
        EnsureVoice();
        mVoiceNeedsSeek = false;
        if (mVoice == null) return;
        try { mVoice.Play(from); }
        catch (Exception e) { EngineLog.Exception(e, $"{this}: audio voice"); }
        mVoiceStarted = true;
        mVoiceMoved = false;
        mVoiceStartPosition = from;
    }

    /// <summary>Pulls the source's clock towards the device's position once the device is really playing.</summary>
    private void FollowVoice(double dt)
    {
        if (mVoice == null || !mVoiceStarted) return;
        double device = mVoice.Position;
        bool playing = mVoice.IsPlaying;
        double length = mClip?.Length ?? 0;
        if (!playing || !double.IsFinite(device) || device < 0 || device > length + 0.05) return;
        if (!mVoiceMoved)
        {
            // Until the device has consumed some sound its report is the start position, not playback.
            if (device == mVoiceStartPosition) return;
            mVoiceMoved = true;
        }
        double drift = mPosition - device;
        if (mLoop && length > 0)
        {
            drift %= length;
            if (drift > length / 2) drift -= length;
            else if (drift < -length / 2) drift += length;
        }
        if (Math.Abs(drift) > SnapSeconds) mPosition = device;
        else mPosition -= drift * (1 - Math.Exp(-dt / CorrectionSeconds));
        if (mPosition < 0) mPosition = 0;
    }

    /// <summary>Hands volume, pitch and loop to the voices when they changed (cheap to call every frame).</summary>
    private void PushSettings()
    {
        var voice = mVoice;
        if (voice != null)
        {
            float volume = mMute ? 0f : mVolume * AudioSystem.VolumeFor(mIsMusic);
            int loop = mLoop ? 1 : 0;
            if (volume != mSentVolume) { mSentVolume = volume; voice.Volume = volume; }
            if (mPitch != mSentPitch) { mSentPitch = mPitch; voice.Pitch = mPitch; }
            if (loop != mSentLoop) { mSentLoop = loop; voice.Loop = mLoop; }
        }
        if (mOneShots == null) return;
        foreach (var shot in mOneShots)
        {
            float v = OneShotVolume(shot);
            if (shot.SentVolume != v) { shot.SentVolume = v; shot.Voice.Volume = v; }
            if (shot.SentPitch != mPitch) { shot.SentPitch = mPitch; shot.Voice.Pitch = mPitch; }
        }
    }

    internal void PushSettingsGuarded()
    {
        try { PushSettings(); }
        catch (Exception e) { EngineLog.Exception(e, $"{this}: audio voice"); }
    }

    private float OneShotVolume(OneShot shot) => mMute ? 0f : mVolume * shot.Scale * AudioSystem.VolumeFor(mIsMusic);

    private void StepOneShots()
    {
        var shots = mOneShots!;
        for (int i = shots.Count - 1; i >= 0; i--)
        {
            var shot = shots[i];
            if (shot.Paused || shot.Voice.IsPlaying) continue;
            shots.RemoveAt(i);
            shot.Voice.Dispose();
        }
    }

    private void DisposeOneShots()
    {
        if (mOneShots == null || mOneShots.Count == 0) return;
        foreach (var shot in mOneShots) Call(shot.Voice.Dispose);
        mOneShots.Clear();
    }

    /// <summary>A backend call; a throwing backend is logged and never breaks the game.</summary>
    private void Call(Action call)
    {
        try { call(); }
        catch (Exception e) { EngineLog.Exception(e, $"{this}: audio voice"); }
    }
}
