-- Script texts in English.
return {
    welcome = "Welcome, ",
    worldTitle = "World map",
    clickHint = "Click a cell to see its kind",
    kindOpen = "open land",
    kindDeco = "decoration",
    kinds = { low = "water or low land", ground = "ground", high = "cliff top", slope = "slope" },
}
