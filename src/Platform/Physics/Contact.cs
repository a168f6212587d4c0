using System.Collections;
using System.Runtime.CompilerServices;
using System.Numerics;

namespace Dyvo.Platform.Physics;

/// <summary>One point of a contact between two colliders.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// What a contact hook receives: the other collider and body, the contact points with normals pointing from the
/// other object toward this one, the relative velocity, and the total impulse of the step.
/// <para>
/// A value, so reporting contacts every step allocates nothing: up to <see cref="ContactPoints.Inline"/> points
/// are carried inside it (a box on a box never has more). A hook that keeps one keeps what that step reported.
/// </para>
/// </summary>
public readonly struct Contact : IEquatable<Contact>
{
    public Contact(Collider collider, RigidBody? otherBody, Vector3 relativeVelocity, Vector3 impulse, IReadOnlyList<ContactPoint> points)
    {
        Collider = collider;
        RigidBody = otherBody;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
        Points = new ContactPoints(points);
    }

    internal Contact(Collider collider, RigidBody? otherBody, Vector3 relativeVelocity, Vector3 impulse, in ContactPoints points)
    {
        Collider = collider;
        RigidBody = otherBody;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
        Points = points;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's body, if it has one.</summary>
    public RigidBody? RigidBody { get; }

    public SceneObject SceneObject => Collider.SceneObject;
    public Transform Transform => Collider.Transform;
    public Vector3 RelativeVelocity { get; }
    public Vector3 Impulse { get; }
    public ContactPoints Points { get; }
    public int ContactCount => Points.Count;
    public ContactPoint GetContact(int index) => Points[index];

    public bool Equals(Contact other) =>
        ReferenceEquals(Collider, other.Collider) && ReferenceEquals(RigidBody, other.RigidBody) &&
        RelativeVelocity == other.RelativeVelocity && Impulse == other.Impulse && Points.Equals(other.Points);

    public override bool Equals(object? obj) => obj is Contact other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(Collider, RigidBody, RelativeVelocity, Impulse, Points.Count);
    public static bool operator ==(Contact a, Contact b) => a.Equals(b);
    public static bool operator !=(Contact a, Contact b) => !a.Equals(b);
}

/// <summary>The points of a <see cref="Contact"/>: held inline up to <see cref="Inline"/>, in an array beyond.</summary>
public readonly struct ContactPoints : IReadOnlyList<ContactPoint>, IEquatable<ContactPoints>
{
    /// <summary>How many points a contact carries without an array of its own.</summary>
    public const int Inline = 4;

    private readonly Four _inline;
    private readonly ContactPoint[]? _more;
    private readonly int _count;

    public ContactPoints(IReadOnlyList<ContactPoint> points)
    {
        _count = points.Count;
        if (_count > Inline)
        {
            _more = new ContactPoint[_count];
            for (int i = 0; i < _count; i++) _more[i] = points[i];
            return;
        }
        for (int i = 0; i < _count; i++) _inline[i] = points[i];
    }

    /// <summary>The first <paramref name="count"/> of <paramref name="inline"/>, or all of <paramref name="more"/> when given.</summary>
    internal ContactPoints(int count, in Four inline, ContactPoint[]? more)
    {
        _count = count;
        _inline = inline;
        _more = more;
    }

    public int Count => _count;

    public ContactPoint this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
            return _more is not null ? _more[index] : _inline[index];
        }
    }

    public bool Equals(ContactPoints other)
    {
        if (other._count != _count) return false;
        for (int i = 0; i < _count; i++)
            if (this[i] != other[i]) return false;
        return true;
    }

    public override bool Equals(object? obj) => obj is ContactPoints other && Equals(other);
    public override int GetHashCode() => _count == 0 ? 0 : HashCode.Combine(_count, this[0]);

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<ContactPoint> IEnumerable<ContactPoint>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<ContactPoint>
    {
        private readonly ContactPoints _points;
        private int _index;

        internal Enumerator(ContactPoints points)
        {
            _points = points;
            _index = -1;
        }

        public readonly ContactPoint Current => _points[_index];
        readonly object IEnumerator.Current => Current;
        public bool MoveNext() => ++_index < _points.Count;
        public void Reset() => _index = -1;
        public readonly void Dispose() { }
    }

    [InlineArray(Inline)]
    internal struct Four
    {
        private ContactPoint _first;
    }
}
