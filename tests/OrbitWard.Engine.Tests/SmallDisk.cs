namespace OrbitWard.Engine.Tests;

/// <summary>A disk with room for so many bytes; past it a write fails as a full disk does, and so does a close.</summary>
internal sealed class SmallDisk
{
    public readonly MemoryStream Contents = new();
    public long Room;
    /// <summary>A write too large for the room left writes what fits before it fails, as a real disk does.</summary>
    public bool WritesPart;
    public string Text => System.Text.Encoding.UTF8.GetString(Contents.ToArray());
    public Stream Open() => new File(this);

    private sealed class File(SmallDisk disk) : Stream
    {
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (count > disk.Room)
            {
                if (disk.WritesPart) disk.Contents.Write(buffer, offset, (int)disk.Room);
                if (disk.WritesPart) disk.Room = 0;
                throw new IOException("No space left on device");
            }
            disk.Room -= count;
            disk.Contents.Write(buffer, offset, count);
        }
        protected override void Dispose(bool disposing) => throw new IOException("No space left on device");
        public override long Length => disk.Contents.Length;
        public override bool CanWrite => true;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override long Position { get => Length; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
