using System.Numerics;
using Laneweaver.Platform.Core;
using Laneweaver.Platform.Logging;
using Laneweaver.Platform.Maths;
using Laneweaver.Platform.Rendering;

namespace Laneweaver.Game.World;

/// <summary>
/// Streams the road: every physics step it drops the segments that lie more than
/// <see cref="screenWidthInPoints"/> behind the object it sits on (which travels with the rider) and,
/// while no segment starts beyond that distance ahead, appends one segment at the far end.
/// A segment's length is the local z scale of its direct child "floor"; its position is its centre.
/// </summary>
public partial class GroundController : Behaviour
{
    /// <summary>Segment templates; each has a direct child named "floor".</summary>
    public List<Prefab> availableRooms = new();
    /// <summary>Live segments, in the order they were added.</summary>
    public List<GameObject> currentRooms = new();
    /// <summary>Look-ahead and look-behind distance, measured from the main camera when first enabled.</summary>
    public float screenWidthInPoints;

    readonly List<GameObject> roomsToRemove = new(8);
    bool warnedBadTemplate;

    protected override void Start()
    {
        var cam = Camera.main;
        if (cam != null) screenWidthInPoints = cam.orthographicSize * 30f * cam.aspect;
    }

    protected override void FixedUpdate() => GenerateRoomIfRequired();

    /// <summary>The streaming step: removals first, then at most one new segment.</summary>
    public void GenerateRoomIfRequired()
    {
        float playerZ = transform.position.Z;
        float removeLimit = playerZ - screenWidthInPoints;
        float addLimit = playerZ + screenWidthInPoints;
        if (SpansHold())
        {
            // The same segments with the same spans: only the limits moved. A removal is left to the full pass.
            // Some start beyond the limit exactly when the farthest start is; some end short of it when the nearest is.
            bool add = !(keptLastStart > addLimit), remove = keptFirstEnd < removeLimit;
            if (!remove)
            {
                if (add)
                {
                    spansKept = false;
                    AddRoom(float.IsNegativeInfinity(keptFarthestEnd) ? 0f : keptFarthestEnd);
                }
                return;
            }
        }
        spansKept = false;
        // The far end is the farthest segment's, wherever the origin has moved to (an empty road starts at 0).
        float farthestEnd = float.NegativeInfinity;
        bool addNeeded = true;
        roomsToRemove.Clear();

        for (int i = 0; i < currentRooms.Count; i++)
        {
            var room = currentRooms[i];
            if (room == null || !room.IsAlive)
            {
                roomsToRemove.Add(room!);
                continue;
            }
            var t = room.transform;
            float length = CachedFloorLength(i, room, t);
            float start = t.position.Z - length * 0.5f;
            float end = start + length;
            if (start > addLimit) addNeeded = false;
            if (end < removeLimit) roomsToRemove.Add(room);
            farthestEnd = MathF.Max(farthestEnd, end);
            KeepSpan(i, room, start, end);
        }
        if (roomsToRemove.Count == 0 && !addNeeded) KeepSpans(farthestEnd);

        for (int i = 0; i < roomsToRemove.Count; i++)
        {
            var room = roomsToRemove[i];
            currentRooms.Remove(room);
            if (room != null) GameObject.Destroy(room);
        }
        roomsToRemove.Clear();

        if (addNeeded) AddRoom(float.IsNegativeInfinity(farthestEnd) ? 0f : farthestEnd);
    }

    /// <summary>Appends one segment, copied from a random template, starting at <paramref name="farhtestRoomEndX"/>.</summary>
    public void AddRoom(float farhtestRoomEndX)
    {
        if (availableRooms.Count == 0) return;
        int index = Rng.Range(0, availableRooms.Count);
        var template = availableRooms[index];
        if (template == null) return;
        using (gameObject.Engine.Lifecycle.Batch())
        {
            var room = template.Instantiate();
            float length = FloorLength(room);
            if (!(length > 0f) || !float.IsFinite(length))
            {
                // Without a length the far end never moves and a copy would be added every step.
                room.SetActive(false);
                GameObject.Destroy(room);
                if (!warnedBadTemplate) Log.Warning($"road segment '{template.name}' has no \"floor\" child with a positive z scale");
                warnedBadTemplate = true;
                return;
            }
            room.transform.position = new Vector3(0f, 3.5f, farhtestRoomEndX + length * 0.5f);
            currentRooms.Add(room);
        }
    }

    static float FloorLength(GameObject room)
    {
        var floor = room.transform.Find("floor");
        return floor == null ? 0f : floor.localScale.Z;
    }

    // The spans of the last full pass, kept while nothing they came from changed: the list of segments
    // (compared entry by entry) and every segment and floor, watched for changes (placement, scale,
    // children, names, destruction). Only segments at the top of the scene are kept: a parent's move
    // would not reach a watched child that is not told of changes at once.
    GameObject?[] keptRooms = new GameObject?[32];
    // Of the kept spans only the farthest start and the nearest end decide a step (a start that is
    // not a number never counts as beyond, and an end that is not one never as short).
    float keptLastStart, keptFirstEnd;
    int keptCount, keptChanges;
    float keptFarthestEnd;
    bool spansKept, spansKeepable;
    // The engine whose count of changes the kept spans were read under (a component's object, and so
    // its engine, never change): every step asks it, and through the object it is two loads more.
    Engine? keptEngine;

    void KeepSpan(int index, GameObject room, float start, float end)
    {
        if (index == 0)
        {
            spansKeepable = true;
            keptLastStart = float.NegativeInfinity;
            keptFirstEnd = float.PositiveInfinity;
        }
        if (index >= keptRooms.Length) Array.Resize(ref keptRooms, Math.Max(keptRooms.Length * 2, index + 1));
        var t = room.transform;
        if (t.Parent != null) spansKeepable = false;
        t.watchChanges = true;
        var floor = keptFloors[index].Floor;
        if (floor != null) floor.watchChanges = true;
        keptRooms[index] = room;
        if (start > keptLastStart) keptLastStart = start;
        if (end < keptFirstEnd) keptFirstEnd = end;
    }

    // Called after a full pass that changed nothing, so that the count read now covers what it read.
    void KeepSpans(float farthestEnd)
    {
        int n = currentRooms.Count;
        if (n > 0 && !spansKeepable) return;
        if (n == 0)
        {
            keptLastStart = float.NegativeInfinity;
            keptFirstEnd = float.PositiveInfinity;
        }
        keptCount = n;
        keptFarthestEnd = farthestEnd;
        keptEngine = gameObject.Engine;
        keptChanges = keptEngine.WatchedChanges;
        spansKept = true;
    }

    bool SpansHold()
    {
        if (!spansKept || keptEngine!.WatchedChanges != keptChanges) return false;
        // Compared as spans, every step: no bounds checks on either side, the list's or the array's.
        var rooms = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(currentRooms);
        if (rooms.Length != keptCount) return false;
        var kept = keptRooms.AsSpan(0, rooms.Length);
        for (int i = 0; i < rooms.Length; i++)
            if (!ReferenceEquals(rooms[i], kept[i])) return false;
        return true;
    }

    // The "floor" child of each live segment, by its place in the list: the step runs some eight
    // times a frame over a dozen segments, and looking the child up by name each time is most of it.
    // A segment's floor is its first child, so a cached floor that is still the segment's first child
    // and still named "floor" is what the lookup would find; anything else is looked up again. The
    // length is read from it afresh every time.
    struct KeptFloor
    {
        public GameObject? Room;
        public Transform? Floor;
    }

    KeptFloor[] keptFloors = new KeptFloor[32];

    float CachedFloorLength(int index, GameObject room, Transform t)
    {
        if (index >= keptFloors.Length) Array.Resize(ref keptFloors, Math.Max(keptFloors.Length * 2, index + 1));
        ref var kept = ref keptFloors[index];
        var floor = kept.Floor;
        if (floor == null || !ReferenceEquals(kept.Room, room) || t.childCount == 0 || t.GetChild(0) != floor
            || floor.gameObject.name != "floor")
        {
            floor = t.Find("floor");
            kept.Room = room;
            kept.Floor = floor;
        }
        return floor == null ? 0f : floor.localScale.Z;
    }

}
