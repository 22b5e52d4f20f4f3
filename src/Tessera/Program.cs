// Writes the name Tessera to the console and ends.
Console.WriteLine("Tessera");
