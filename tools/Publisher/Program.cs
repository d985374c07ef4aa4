Console.WriteLine("brackenFold content publisher");
