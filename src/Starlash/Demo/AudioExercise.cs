using Engine;

namespace Starlash.Demo;

/// <summary>
/// Puts two audio sources through what the game does to sounds, on a schedule of frames: a looping source at
/// a raised pitch, a source started past its beginning, paused and resumed, and a restart of the output.
/// </summary>
internal sealed class AudioExercise : Component, IUpdate
{
    public AudioSource? looping;
    public AudioSource? seeking;

    public void Update()
    {
        if (looping == null || seeking == null)
            return;
        switch (Time.frameCount)
        {
            case 2:
                looping.loop = true;
                looping.pitch = 1.5f;
                looping.Play();
                seeking.time = 0.05f;
                seeking.Play();
                break;
            case 5:
                seeking.Pause();
                break;
            case 8:
                seeking.UnPause();
                looping.volume = 0.3f;
                break;
            case 12:
                AudioSettings.RestartOutput();
                break;
            case 14:
                looping.Play();
                break;
        }
    }
}
