/*
 * Turns the contacts held in each frame into touch points with phases. A frame is one BeginFrame,
 * a Held call per contact, then EndFrame, which compares the new list with the previous frame's,
 * fills the InputState and makes the new list the previous one.
 */
using System.Numerics;
using Dipole.Core.Input;

namespace Dipole.Desktop;

/// <summary>
/// Derives touch phases from the contacts held each frame, matched by id: a new id has Began, a
/// kept one Moved or Stationary, and one that disappeared is reported Ended for exactly one frame.
/// </summary>
internal sealed class TouchTracker
{
    private readonly int[] previousIds = new int[InputState.MaxTouches];
    private readonly Vector2[] previousPositions = new Vector2[InputState.MaxTouches];
    private int previousCount;
    private readonly int[] ids = new int[InputState.MaxTouches];
    private readonly Vector2[] positions = new Vector2[InputState.MaxTouches];
    private int count;

    public void BeginFrame() => count = 0;

    public void Held(int id, Vector2 position)
    {
        // Contacts beyond the capacity are dropped, and an id given twice in a frame keeps its
        // first position.
        if (count == InputState.MaxTouches) return;
        for (int i = 0; i < count; i++)
            if (ids[i] == id) return;
        ids[count] = id;
        positions[count] = position;
        count++;
    }

    public void EndFrame(InputState input)
    {
        int n = 0;
        for (int i = 0; i < count; i++)
        {
            int before = IndexOf(previousIds, previousCount, ids[i]);
            TouchPhase phase = before < 0 ? TouchPhase.Began
                : previousPositions[before] != positions[i] ? TouchPhase.Moved : TouchPhase.Stationary;
            input.Touches[n++] = new TouchPoint { Id = ids[i], Position = positions[i], Phase = phase };
        }
        // Ended points take the room left after the held ones and carry their last known position.
        for (int i = 0; i < previousCount && n < InputState.MaxTouches; i++)
        {
            if (IndexOf(ids, count, previousIds[i]) < 0)
                input.Touches[n++] = new TouchPoint { Id = previousIds[i], Position = previousPositions[i], Phase = TouchPhase.Ended };
        }
        input.TouchCount = n;
        // Ended ids are not copied, which is why they are gone the frame after. Entries past
        // previousCount are stale and not read.
        Array.Copy(ids, previousIds, count);
        Array.Copy(positions, previousPositions, count);
        previousCount = count;
    }

    private static int IndexOf(int[] array, int length, int id)
    {
        for (int i = 0; i < length; i++)
            if (array[i] == id) return i;
        return -1;
    }
}
