namespace Coil.Desktop;

/// <summary>Where the world batch sends its vertices: written in pieces, drawn together.</summary>
internal interface IWorldVertexSink
{
    /// <summary>How many vertices one draw can hold.</summary>
    int Capacity { get; }

    /// <summary>Makes room for this many vertices if it has less; only between draws (what was written is gone).</summary>
    void Reserve(int vertices);

    /// <summary>Writes vertices from position <paramref name="at"/> on.</summary>
    void Write(ReadOnlySpan<WorldVertex> vertices, int at);

    /// <summary>Draws <paramref name="vertices"/> written from <paramref name="first"/> on, as triangles.</summary>
    /// <param name="opaque">Every one of them is fully opaque: drawn without blending, which gives the same pixels for less work.</param>
    void Draw(int first, int vertices, bool opaque);
}
