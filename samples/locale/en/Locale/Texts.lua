-- Script texts in English.
return {
    welcome = "Welcome, ",
}
