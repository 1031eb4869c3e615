using Engine.Audio;

namespace Game.City;

/// <summary>A walker's voice: a random clip once between 100 and 349 s after it starts, then every 100 s.</summary>
public class audioAI : GameComponent
{
    public AudioSource? random;
    public string[] audioSource = [];
    public int a;

    protected override void Awake() => random = GetComponent<AudioSource>();

    protected override void Start()
    {
        a = Random.Range(100, 350);
        Invoke(nameof(voice), a);
    }

    private void voice()
    {
        if (audioSource.Length > 0 && random != null)
        {
            var clip = audioSource[Random.Range(0, audioSource.Length)];
            random.Clip = clip;
            random.PlayOneShot(clip);
        }
        Invoke(nameof(voice), 100f);
    }
}
