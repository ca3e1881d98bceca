-- Script texts in Arabic.
return {
    welcome = "أهلاً بك، ",
}
