namespace KilnEngine;

/// <summary>One sound of the mini-game host: the host downloads its source and plays it.</summary>
public interface IMiniGameAudioContext
{
    /// <summary>The source address; setting it starts the download.</summary>
    string Src { get; set; }
    bool IsPlaying { get; }
    /// <summary>The host's id of this context.</summary>
    int InstanceId { get; }
    void Play();
    void Stop();
    void Destroy();
    void SetVolume(float volume);
    void OnCanPlay(Action handler);
    void OffCanPlay();
    void OnEnded(Action handler);
    void OffEnded();
    void OnError(Action<string> handler);
    void OffError();
    void OnStop(Action handler);
    void OffStop();
}
