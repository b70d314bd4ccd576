using System.Text;

namespace MyApp.Desktop;

/// <summary>
/// Reads lines (ended by \n, \r\n or \r, like <see cref="TextReader.ReadLine"/>) while holding at most a set number
/// of characters: the rest of a longer line is read and dropped, and the line comes back marked too long.
/// </summary>
internal sealed class BoundedLineReader
{
    private readonly TextReader input;
    private readonly int maxLength;
    private readonly char[] buffer = new char[8192];
    private readonly StringBuilder line = new();
    private int position;
    private int filled;

    public BoundedLineReader(TextReader input, int maxLength)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxLength);
        this.input = input;
        this.maxLength = maxLength;
    }

    /// <summary>The next line, or null at the end of input.</summary>
    public (string Text, bool TooLong)? ReadLine()
    {
        line.Clear();
        var tooLong = false;
        var any = false;
        while (true)
        {
            if (position == filled && !Fill())
            {
                return any ? Finish(tooLong) : null;
            }

            any = true;
            var start = position;
            while (position < filled && buffer[position] is not ('\n' or '\r'))
            {
                position++;
            }

            tooLong |= Append(start, position - start);
            if (position == filled)
            {
                continue;
            }

            var ending = buffer[position++];
            if (ending == '\r' && (position < filled || Fill()) && buffer[position] == '\n')
            {
                position++;
            }

            return Finish(tooLong);
        }
    }

    private bool Append(int start, int count)
    {
        var room = maxLength - line.Length;
        if (count <= room)
        {
            line.Append(buffer, start, count);
            return false;
        }

        line.Append(buffer, start, Math.Max(room, 0));
        return true;
    }

    private (string Text, bool TooLong) Finish(bool tooLong) => tooLong ? (string.Empty, true) : (line.ToString(), false);

    private bool Fill()
    {
        filled = input.Read(buffer, 0, buffer.Length);
        position = 0;
        return filled > 0;
    }
}
