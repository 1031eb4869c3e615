using Engine;

namespace Game.City;

/// <summary>
/// Spawns the walkers that board the bus: two on every accepted level ("aiL1"), and three more once per
/// scene when the first boarding passenger starts riding.
/// </summary>
public class aiManager : GameComponent
{
    public GameObject[] aiSpawnPosition = [];
    public GameObject[] AI = [];
    public busPassagers[] a = [];
    public bool b;
    public bool c;

    protected override void Start()
    {
        a = FindObjectsOfType<busPassagers>();
        // A scene without passengers (or without walker templates) has nothing to line up.
        if (a.Length > 0 && AI.Length > 0 && AI[0] != null && a[0].position.Length > 0)
            AI[0].Position = a[0].position[0];
    }

    protected override void Update()
    {
        Log(store.getInt("updateAIlocations"));

        if (store.getInt("aiL1") == 1)
        {
            aiSpawnPosition = FindGameObjectsWithTag("points");
            int k = Random.Range(0, AI.Length);
            Spawn(k, 0);
            Spawn(k, 1);
            store.setInt("aiL1", 0);
        }

        if (b && !c)
        {
            // No first batch in this scene yet: the spawn points have not been looked up, so look them up now.
            if (aiSpawnPosition.Length == 0) aiSpawnPosition = FindGameObjectsWithTag("points");
            int k = Random.Range(0, AI.Length);
            Spawn(k, 2);
            Spawn(k, 3);
            Spawn(k, 4);
            b = false;
            c = true;
        }
    }

    /// <summary>A copy of the template as a child of the spawn point, standing at its position and orientation.</summary>
    private void Spawn(int template, int point)
    {
        if (template >= AI.Length || AI[template] is not { } t) return;
        if (point >= aiSpawnPosition.Length || aiSpawnPosition[point] is not { IsDestroyed: false } at) return;
        var copy = Instantiate(t, at);
        copy.LocalPosition = System.Numerics.Vector3.Zero;
        copy.LocalRotation = System.Numerics.Quaternion.Identity;
    }

    public void destroyAi()
    {
        for (int j = 0; j <= 22 && j < AI.Length; j++) Destroy(AI[j]);
    }
}
