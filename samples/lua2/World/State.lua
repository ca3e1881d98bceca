-- The running world map, shared by its scripts (map, input, tour).
return { map = nil }
