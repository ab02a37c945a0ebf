namespace Meadowkin.UI;

/// <summary>An event handler that needs nothing about the event.</summary>
public delegate void EventCallback0();

/// <summary>An event handler that reads the event: its sender, initiator, input and data.</summary>
public delegate void EventCallback1(EventContext context);
