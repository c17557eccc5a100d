using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.World;

/// <summary>
/// Distance-driven spawner: every physics step it drops its vehicles that lie more than
/// <see cref="screenWidthInPoints"/> behind the object it sits on (which travels with the rider) and,
/// while its farthest vehicle is nearer than that distance ahead, adds one more a random gap beyond
/// it. New vehicles are placed 40 units up, as airborne templates (helicopters) expect.
/// </summary>
public partial class TrafficGenerator : Behaviour
{
    /// <summary>Vehicle templates.</summary>
    public List<Prefab> availableObjects = new();
    /// <summary>Live vehicles made by this spawner, in order of creation.</summary>
    public List<GameObject> objects = new();
    /// <summary>Range of the forward gap between consecutive vehicles.</summary>
    public float objectsMinDistance = 60f, objectsMaxDistance = 120f;
    /// <summary>Range of the lateral (x) position of a new vehicle, despite the names.</summary>
    public float objectsMinZ = -10f, objectsMaxZ = 10f;
    /// <summary>Look-ahead and look-behind distance, measured from the main camera when first enabled.</summary>
    public float screenWidthInPoints;

    readonly List<GameObject> objectsToRemove = new(8);

    protected override void Start()
    {
        var cam = Camera.main;
        if (cam != null) screenWidthInPoints = cam.orthographicSize * 40f * cam.aspect;
    }

    protected override void FixedUpdate() => GenerateObjectsIfRequired();

    /// <summary>The spawning step: removals first, then at most one new vehicle.</summary>
    public void GenerateObjectsIfRequired()
    {
        float playerZ = transform.position.Z;
        float removeLimit = playerZ - screenWidthInPoints;
        // The farthest vehicle's z, wherever the origin has moved to (with none, the count starts at 0).
        float lastObjectZ = float.NegativeInfinity;
        objectsToRemove.Clear();

        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj == null || !obj.IsAlive)
            {
                // Gone by its own rules (a collision, out of view behind): it holds no place on the road.
                objectsToRemove.Add(obj!);
                continue;
            }
            float z = obj.transform.position.Z;
            lastObjectZ = MathF.Max(lastObjectZ, z);
            if (z < removeLimit) objectsToRemove.Add(obj);
        }

        for (int i = 0; i < objectsToRemove.Count; i++)
        {
            var obj = objectsToRemove[i];
            objects.Remove(obj);
            if (obj != null) GameObject.Destroy(obj);
        }
        objectsToRemove.Clear();

        if (float.IsNegativeInfinity(lastObjectZ)) lastObjectZ = 0f;
        if (lastObjectZ < playerZ + screenWidthInPoints) AddObject(lastObjectZ);
    }

    /// <summary>Creates one vehicle a random gap beyond <paramref name="lastObjectZ"/>, clear of the road's centre.</summary>
    public void AddObject(float lastObjectZ)
    {
        if (availableObjects.Count == 0) return;
        var template = availableObjects[Rng.Range(0, availableObjects.Count)];
        if (template == null) return;
        using (gameObject.Engine.Lifecycle.Batch())
        {
            var obj = template.Instantiate();
            // A gap of nothing would never move the far end and add a vehicle every step.
            float gap = MathF.Max(1f, Rng.Range(objectsMinDistance, objectsMaxDistance));
            float x = CentreClear(Rng.Range(objectsMinZ, objectsMaxZ));
            obj.transform.position = new Vector3(x, 40f, lastObjectZ + gap);
            objects.Add(obj);
        }
    }

    /// <summary>Draws strictly between −1.5 and 1.5 go to 1.65: the centre of the road stays clear.</summary>
    internal static float CentreClear(float x)
    {
        if (x > -1.5f && x < 0f) return 1.65f;
        if (x >= 0f && x < 1.5f) return 1.65f;
        return x;
    }
}
