namespace Lumivane.Engine;

public sealed partial class Physics
{
    private enum ContactEvent : byte { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter }

    private struct Pair
    {
        public Collider a;     // the body's collider (the lower id when both are bodies)
        public Collider b;
        public long key;
        public int seen;       // pass in which the overlap was last found
        public bool isNew;
        public bool trigger;   // a trigger pair gets enter/stay/exit, a solid pair only its enter
        public bool dead;      // dropped during dispatch; forgotten without an exit
    }

    private struct PendingEvent
    {
        public Collider a, b;
        public int pair;
        public ContactEvent kind;
    }

    private Pair[] _pairs = new Pair[16];
    private int _pairCount;
    private int[] _pairSlots = new int[64]; // open addressing: pair index + 1, 0 when empty
    private PendingEvent[] _events = new PendingEvent[16];
    private int _eventCount;
    private Component[] _handlers = new Component[16];
    private int _handlerTop;
    private int _pass;
    private bool _passRunning;

    /// <summary>Pairs in contact after the last pass (for tests).</summary>
    internal int ContactPairCount => _pairCount;

    /// <summary>
    /// Finds what every body's colliders overlap now and reports the changes: trigger enter on the first frame,
    /// stay on the frames after, exit when the overlap ends or a side is disabled, deactivated or destroyed;
    /// collision enter on the first frame two solid shapes touch. The body's side hears first, then the other.
    /// </summary>
    internal void ContactPass()
    {
        // A handler that asks for a pass while one is being told would see its own events torn up.
        if (_passRunning) return;
        _passRunning = true;
        try { RunPass(); }
        finally { _passRunning = false; }
    }

    /// <summary>
    /// Runs a contact pass now, between the frame's own. A body that moves in several short steps within one frame
    /// calls it after each step but the last (the next frame's pass tells the last), so what it passes through in
    /// every step is reported as it would be at that step's frame rate. Ignored while a pass is being told.
    /// </summary>
    public void RunContactPass() => ContactPass();

    private void RunPass()
    {
        Sync();
        _pass++;
        int firstNew = _pairCount;
        for (int bi = 0; bi < _bodyCount; bi++)
        {
            var body = _bodies[bi];
            if (!body.enableNotified) continue;
            ref readonly var bs = ref body.Shape;
            if (!bs.valid) continue;
            Gather(bs.min, bs.max);
            for (int k = 0; k < _candidateCount; k++)
            {
                var other = _candidates[k];
                if (ReferenceEquals(other, body) || !other.enableNotified) continue;
                if (other.body is not null)
                {
                    // Parts of one body never touch each other; two bodies meet once, from the lower id.
                    if (ReferenceEquals(other.body, body.body) || other.physicsId < body.physicsId) continue;
                }
                if (!Geometry.Overlap(bs, other.Shape)) continue;
                Touch(body, other);
            }
            ClearCandidates();
        }
        SortNew(firstNew);
        CollectEvents();
        Dispatch();
    }

    private void Touch(Collider a, Collider b)
    {
        long key = ((long)a.physicsId << 32) | (uint)b.physicsId;
        int idx = FindPair(key);
        if (idx >= 0)
        {
            ref var p = ref _pairs[idx];
            if (p.dead)
            {
                p.dead = false;
                p.isNew = true;
                p.trigger = a.isTrigger || b.isTrigger;
            }
            p.seen = _pass;
            return;
        }
        if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairs.Length * 2);
        _pairs[_pairCount] = new Pair
        {
            a = a, b = b, key = key, seen = _pass, isNew = true, trigger = a.isTrigger || b.isTrigger,
        };
        _pairCount++;
        if (_pairCount * 2 > _pairSlots.Length) RebuildSlots(_pairSlots.Length * 2);
        else InsertSlot(key, _pairCount - 1);
    }

    // New contacts of one pass are reported in creation order of the colliders, whatever order the grid found them.
    private void SortNew(int from)
    {
        bool moved = false;
        for (int i = from + 1; i < _pairCount; i++)
        {
            var p = _pairs[i];
            int j = i - 1;
            while (j >= from && Later(_pairs[j], p))
            {
                _pairs[j + 1] = _pairs[j];
                j--;
                moved = true;
            }
            _pairs[j + 1] = p;
        }
        if (moved) RebuildSlots(_pairSlots.Length);
    }

    private static bool Later(in Pair x, in Pair y) =>
        x.a.creationIndex != y.a.creationIndex ? x.a.creationIndex > y.a.creationIndex : x.b.creationIndex > y.b.creationIndex;

    private void CollectEvents()
    {
        _eventCount = 0;
        int kept = 0;
        for (int i = 0; i < _pairCount; i++)
        {
            var p = _pairs[i];
            if (p.seen != _pass)
            {
                if (!p.dead && p.trigger) AddEvent(ContactEvent.TriggerExit, p.a, p.b, -1);
                continue;
            }
            if (p.isNew) AddEvent(p.trigger ? ContactEvent.TriggerEnter : ContactEvent.CollisionEnter, p.a, p.b, kept);
            else if (p.trigger && !p.dead) AddEvent(ContactEvent.TriggerStay, p.a, p.b, kept);
            p.isNew = false;
            _pairs[kept++] = p;
        }
        if (kept != _pairCount)
        {
            Array.Clear(_pairs, kept, _pairCount - kept);
            _pairCount = kept;
            RebuildSlots(_pairSlots.Length);
        }
    }

    private void AddEvent(ContactEvent kind, Collider a, Collider b, int pair)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = new PendingEvent { a = a, b = b, pair = pair, kind = kind };
    }

    private void Dispatch()
    {
        try
        {
            for (int i = 0; i < _eventCount; i++)
            {
                var ev = _events[i];
                if (ev.kind == ContactEvent.TriggerExit)
                {
                    Send(ev.a, ev.b, ev.kind);
                    Send(ev.b, ev.a, ev.kind);
                    continue;
                }
                // An earlier handler of this pass may have switched a side off.
                if (!ev.a.enableNotified || !ev.b.enableNotified)
                {
                    _pairs[ev.pair].dead = true;
                    if (ev.kind == ContactEvent.TriggerStay)
                    {
                        Send(ev.a, ev.b, ContactEvent.TriggerExit);
                        Send(ev.b, ev.a, ContactEvent.TriggerExit);
                    }
                    continue;
                }
                Send(ev.a, ev.b, ev.kind);
                Send(ev.b, ev.a, ev.kind);
            }
        }
        finally
        {
            // Also when a handler's exception is let through (tests), so the next pass starts clean.
            Array.Clear(_events, 0, _eventCount);
            _eventCount = 0;
            Array.Clear(_handlers, 0, _handlerTop);
            _handlerTop = 0;
        }
    }

    // Tells the collider's object, and the object of its rigidbody when that is another one.
    private void Send(Collider self, Collider other, ContactEvent kind)
    {
        var go = self.gameObject;
        if (!go.IsDestroyed) SendTo(go, other, kind);
        var rb = self.body;
        if (rb is not null && !rb.IsDestroyed && !ReferenceEquals(rb.gameObject, go) && !rb.gameObject.IsDestroyed)
            SendTo(rb.gameObject, other, kind);
    }

    private void SendTo(GameObject go, Collider other, ContactEvent kind)
    {
        // Snapshot: handlers may add or remove components of this very object.
        var list = go.components;
        int start = _handlerTop;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.typeInfo.hasTriggerHooks) continue;
            if (_handlerTop == _handlers.Length) Array.Resize(ref _handlers, _handlers.Length * 2);
            _handlers[_handlerTop++] = c;
        }
        int end = _handlerTop;
        for (int i = start; i < end; i++)
        {
            var c = _handlers[i];
            if (!c.enableNotified) continue; // disabled, inactive or destroyed meanwhile
            try
            {
                switch (kind)
                {
                    case ContactEvent.TriggerEnter: c.OnTriggerEnter(other); break;
                    case ContactEvent.TriggerStay: c.OnTriggerStay(other); break;
                    case ContactEvent.TriggerExit: c.OnTriggerExit(other); break;
                    default: c.OnCollisionEnter(other); break;
                }
            }
            catch (Exception e) when (!_world.RethrowExceptions)
            {
                _world.Report(e, c);
            }
        }
        Array.Clear(_handlers, start, end - start);
        _handlerTop = start;
    }

    // ---- pair index

    private static int SlotHash(long key) => (int)((ulong)key * 0x9E3779B97F4A7C15UL >> 40);

    private int FindPair(long key)
    {
        int mask = _pairSlots.Length - 1;
        for (int h = SlotHash(key) & mask; ; h = (h + 1) & mask)
        {
            int s = _pairSlots[h];
            if (s == 0) return -1;
            if (_pairs[s - 1].key == key) return s - 1;
        }
    }

    private void InsertSlot(long key, int index)
    {
        int mask = _pairSlots.Length - 1;
        int h = SlotHash(key) & mask;
        while (_pairSlots[h] != 0) h = (h + 1) & mask;
        _pairSlots[h] = index + 1;
    }

    private void RebuildSlots(int size)
    {
        if (size != _pairSlots.Length) _pairSlots = new int[size];
        else Array.Clear(_pairSlots);
        for (int i = 0; i < _pairCount; i++) InsertSlot(_pairs[i].key, i);
    }
}
