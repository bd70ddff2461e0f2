{ "name": "DragTip", "renderQueue": 3000 }
