using System.Text;

namespace RiruvEzurud;

// Comma-joined text of lists and arrays. Being extensions named ToString, they are called as
// ExtendMethod.ToString(list): the instance method object.ToString() wins for list.ToString().
public static partial class ExtendMethod
{
    /// <summary>The elements' texts joined by "," with no brackets or spaces; a null element leaves an empty place.</summary>
    public static string ToString<T>(this List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        var text = new StringBuilder();
        int position = 0;
        foreach (T item in list)
        {
            position++;
            text.Append(item?.ToString());
            if (position != list.Count)
                text.Append(',');
        }
        return text.ToString();
    }

    /// <summary>The elements' texts joined by "," with no brackets or spaces; a null element leaves an empty place.</summary>
    public static string ToString<T>(this T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        var text = new StringBuilder();
        for (int i = 0; i < array.Length; i++)
        {
            text.Append(array[i]?.ToString());
            if (i != array.Length - 1)
                text.Append(',');
        }
        return text.ToString();
    }
}
