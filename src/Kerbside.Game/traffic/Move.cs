using System.Numerics;
using Kerbside.Engine;

namespace Kerbside.Game.Traffic;

/// <summary>
/// Moves its object along a <see cref="Move_Path"/> at <see cref="speed"/> metres a second (measured along the
/// straight line of the current segment): once, in a loop, or back and forth (<see cref="pingpong"/>), from the
/// start or reversed. Whatever part of a step goes beyond a segment's end is dropped: the next segment starts
/// exactly at its first node. Without looping it stops for good at the end it reaches.
/// </summary>
public sealed class Move : Component
{
    public Move_Path? rail;
    public float speed = 2.5f;
    public bool islooping;
    public bool isreversed;
    public bool pingpong;

    private int currentseg;
    private float transition;
    private bool iscompleted;

    public int CurrentSegment => currentseg;
    public float Transition => transition;
    public bool IsCompleted => iscompleted;

    protected override void OnFrame()
    {
        if (rail == null || iscompleted) return;
        play(!isreversed);
    }

    /// <summary>One step along the path, forwards or backwards.</summary>
    public void play(bool forward)
    {
        var nodes = rail!.nodes;
        int last = nodes.Length;
        float d = Vector3.Distance(nodes[currentseg].Position, nodes[currentseg + 1].Position);
        float step = Time.FrameTime / d * speed;
        transition += forward ? step : -step;
        if (transition > 1f)
        {
            int before = currentseg;
            transition = 0;
            currentseg++;
            if (currentseg == last - 1)
            {
                if (!islooping)
                {
                    currentseg = before;
                    transition = 1f;
                    iscompleted = true;
                    return;
                }
                if (pingpong)
                {
                    transition = 1f;
                    currentseg = last - 2;
                    isreversed = !isreversed;
                }
                else
                {
                    currentseg = 0;
                }
            }
        }
        else if (transition < 0f)
        {
            int before = currentseg;
            transition = 1f;
            currentseg--;
            if (before == 0)
            {
                if (!islooping)
                {
                    currentseg = 0;
                    transition = 0f;
                    iscompleted = true;
                    return;
                }
                if (pingpong)
                {
                    transition = 0f;
                    currentseg = 0;
                    isreversed = !isreversed;
                }
                else
                {
                    currentseg = last - 2;
                }
            }
        }
        Object.Position = rail.SmoothPosition(currentseg, transition);
        Object.Rotation = rail.Orientation(currentseg, transition);
    }
}
