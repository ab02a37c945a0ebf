/*
 * Passes an order on to the registered callbacks; OnCreate makes the list, so registering comes
 * after it.
 */
using System;
using System.Collections.Generic;
using Meadowkin.Engine;

namespace HotFix;

/// <summary>Dictates a drawing order to the sorting helpers registered with it.</summary>
public class OrderOwner : Behaviour
{
    public List<Action<int>> listeners;

    protected override void OnCreate() => listeners = new List<Action<int>>();

    public void AddOnOrderChange(Action<int> callback) => listeners.Add(callback);

    public void RemoveOnOrderChange(Action<int> callback) => listeners.Remove(callback);

    public void SetOrder(int order)
    {
        // Loops over a copy, so callbacks can add or remove listeners while it runs.
        foreach (var listener in listeners.ToArray()) listener(order);
    }
}
