/*
 * Writes and parses one game-state message in the protobuf wire format. ToByteArray first runs
 * CalculateSize to allocate an array of the exact length, then WriteTo fills it; Parse reads tags
 * until ReadTag returns 0 at the end. These methods must agree on tags, encodings and which values
 * are left out, so a changed field has to change in all of them. Zero, empty, false and null
 * values are not written, and parsing leaves them at their initial values. The nested point
 * implements IMessage, so the library adds its length prefix and calls back into its methods.
 */
using Google.Protobuf;
using Google.Protobuf.Collections;
using Google.Protobuf.Reflection;

namespace BrackenFold.Bench.NetClient;

/// <summary>
/// The benchmark payload as the reference codec's generated code would handle it, written by hand:
/// a size pass, then the fields; parsing by tag with a limit around the nested message.
/// Signed fields are sint32/sint64 to match the zigzag encoding of the schema codec.
/// </summary>
internal sealed class ReferenceGameState
{
    public uint Id;
    public int Hp;
    public long Score;
    public float Speed;
    public double Angle;
    public string Name = "";
    public bool Alive;
    /// <summary>
    /// Null means absent and writes nothing; a point at 0, 0 still takes two bytes, the tag and a
    /// zero length.
    /// </summary>
    public ReferencePoint? Pos;
    public RepeatedField<uint> Path = [];
    public RepeatedField<string> Tags = [];

    /// <summary>
    /// A tag is the field number times eight plus the wire type: 74 is 9 * 8 + 2, a
    /// length-delimited field, so the numbers are packed under one tag.
    /// </summary>
    private static readonly FieldCodec<uint> PathCodec = FieldCodec.ForUInt32(74);
    private static readonly FieldCodec<string> TagsCodec = FieldCodec.ForString(82);

    /// <summary>
    /// Each leading 1 is the tag byte, enough for field numbers up to 15. With Hp at -250, zigzag
    /// gives 499, which takes two bytes, so the field adds three.
    /// </summary>
    public int CalculateSize()
    {
        int size = 0;
        if (Id != 0) size += 1 + CodedOutputStream.ComputeUInt32Size(Id);
        if (Hp != 0) size += 1 + CodedOutputStream.ComputeSInt32Size(Hp);
        if (Score != 0) size += 1 + CodedOutputStream.ComputeSInt64Size(Score);
        if (Speed != 0) size += 1 + 4;
        if (Angle != 0) size += 1 + 8;
        if (Name.Length != 0) size += 1 + CodedOutputStream.ComputeStringSize(Name);
        if (Alive) size += 1 + 1;
        if (Pos is not null) size += 1 + CodedOutputStream.ComputeMessageSize(Pos);
        size += Path.CalculateSize(PathCodec);
        size += Tags.CalculateSize(TagsCodec);
        return size;
    }

    public byte[] ToByteArray()
    {
        var bytes = new byte[CalculateSize()];
        var output = new CodedOutputStream(bytes);
        WriteTo(output);
        // Throws if bytes are left over, so a size counted too high fails here; one counted too
        // low already fails during writing.
        output.CheckNoSpaceLeft();
        return bytes;
    }

    public void WriteTo(CodedOutputStream output)
    {
        if (Id != 0) { output.WriteRawTag(8); output.WriteUInt32(Id); }
        if (Hp != 0) { output.WriteRawTag(16); output.WriteSInt32(Hp); }
        if (Score != 0) { output.WriteRawTag(24); output.WriteSInt64(Score); }
        if (Speed != 0) { output.WriteRawTag(37); output.WriteFloat(Speed); }
        if (Angle != 0) { output.WriteRawTag(41); output.WriteDouble(Angle); }
        if (Name.Length != 0) { output.WriteRawTag(50); output.WriteString(Name); }
        if (Alive) { output.WriteRawTag(56); output.WriteBool(Alive); }
        if (Pos is not null) { output.WriteRawTag(66); output.WriteMessage(Pos); }
        Path.WriteTo(output, PathCodec);
        Tags.WriteTo(output, TagsCodec);
    }

    public static ReferenceGameState Parse(byte[] bytes)
    {
        var state = new ReferenceGameState();
        var input = new CodedInputStream(bytes);
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag)
            {
                case 8: state.Id = input.ReadUInt32(); break;
                case 16: state.Hp = input.ReadSInt32(); break;
                case 24: state.Score = input.ReadSInt64(); break;
                case 37: state.Speed = input.ReadFloat(); break;
                case 41: state.Angle = input.ReadDouble(); break;
                case 50: state.Name = input.ReadString(); break;
                case 56: state.Alive = input.ReadBool(); break;
                case 66:
                    // A repeated occurrence merges into the existing point. ReadMessage limits the
                    // input to the nested length, so the point's own tag loop stops there.
                    state.Pos ??= new ReferencePoint();
                    input.ReadMessage(state.Pos);
                    break;
                // Field 9 is accepted in both forms: 72 marks a single varint, 74 a packed block.
                case 72:
                case 74: state.Path.AddEntriesFrom(input, PathCodec); break;
                case 82: state.Tags.AddEntriesFrom(input, TagsCodec); break;
                // Unknown fields are skipped and not kept, so writing the state again drops them.
                default: input.SkipLastField(); break;
            }
        }
        return state;
    }
}

/// <summary>The nested message of <see cref="ReferenceGameState"/>, a message type of the reference codec so it nests as generated code does.</summary>
internal sealed class ReferencePoint : IMessage<ReferencePoint>
{
    public int X;
    public int Y;

    public MessageDescriptor Descriptor => throw new NotSupportedException("The benchmark message has no descriptor.");

    /// <summary>
    /// For X = -1200 and Y = 4000 the zigzag values 2399 and 8000 take two bytes each, so with two
    /// tags the body is 6 bytes.
    /// </summary>
    public int CalculateSize() =>
        (X != 0 ? 1 + CodedOutputStream.ComputeSInt32Size(X) : 0) + (Y != 0 ? 1 + CodedOutputStream.ComputeSInt32Size(Y) : 0);

    public void WriteTo(CodedOutputStream output)
    {
        if (X != 0) { output.WriteRawTag(8); output.WriteSInt32(X); }
        if (Y != 0) { output.WriteRawTag(16); output.WriteSInt32(Y); }
    }

    public void MergeFrom(CodedInputStream input)
    {
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            switch (tag)
            {
                case 8: X = input.ReadSInt32(); break;
                case 16: Y = input.ReadSInt32(); break;
                default: input.SkipLastField(); break;
            }
        }
    }

    public void MergeFrom(ReferencePoint message)
    {
        X = message.X;
        Y = message.Y;
    }

    public ReferencePoint Clone() => new() { X = X, Y = Y };

    public bool Equals(ReferencePoint? other) => other is not null && X == other.X && Y == other.Y;

    public override bool Equals(object? obj) => Equals(obj as ReferencePoint);

    /// <summary>
    /// Uses the same fields as Equals, so equal points hash alike; X and Y must not change while a
    /// point is a dictionary key.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(X, Y);
}
