using Engine.UI;

namespace Game.Phone;

/// <summary>The phone's timer page: how long the job points still rest after a route ("curentTime", seconds).</summary>
public sealed class PhoneCooldown : GameComponent
{
    public Text? label;

    protected override void Update()
    {
        if (label == null) return;
        float left = store.getFloat("curentTime");
        label.text = left > 0f
            ? $"Job points open again in\n{(int)left / 60}:{(int)left % 60:00}"
            : "Job points are open:\ntake a route now";
    }
}
